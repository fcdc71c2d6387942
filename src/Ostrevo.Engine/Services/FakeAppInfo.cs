/*
 * Serves app details from settable properties, so a caller can replace each default before use.
 * Both folders are only paths under the system temp folder, the same for each instance; nothing
 * here creates them.
 */
namespace Ostrevo.Engine;

public sealed class FakeAppInfo : IAppInfo
{
    public string Version { get; set; } = "1.0";
    public string Identifier { get; set; } = "com.brivane.ostrevo";
    public string ProductName { get; set; } = "Ostrevo";
    public string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "ostrevo-test-cache");
    public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "ostrevo-test-data");
    public bool NetworkReachable { get; set; } = true;
    public string DeviceId { get; set; } = "test-device-0001";
    public int PlatformNumber { get; set; } = 1;
}

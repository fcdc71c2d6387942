using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Ostrevo.Engine.Desktop;

/// <summary>Facts about the desktop build and the machine.</summary>
public sealed class DesktopAppInfo : IAppInfo
{
    public const string DeviceIdKey = "device_id";
    private const double ReachabilityCacheSeconds = 1.0;

    private readonly Func<bool> _probe;
    private readonly object _gate = new();
    private long _probedAt = long.MinValue;
    private bool _reachable;

    public DesktopAppInfo(DesktopPaths paths, IPreferences preferences, ILog log, Func<bool>? networkProbe = null)
    {
        DataFolder = paths.DataFolder;
        CacheFolder = paths.CacheFolder;
        _probe = networkProbe ?? AnyInterfaceUp;
        Version = ReadVersion(Assembly.GetEntryAssembly());
        DeviceId = EnsureDeviceId(preferences, log);
    }

    public string Version { get; }
    public string Identifier => "com.brivane.ostrevo";
    public string ProductName => "Ostrevo";
    public string CacheFolder { get; }
    public string DataFolder { get; }
    public string DeviceId { get; }
    public int PlatformNumber => 1;

    /// <summary>True unless every network interface is down (a loopback-only machine still reaches a local server).</summary>
    public bool NetworkReachable
    {
        get
        {
            lock (_gate)
            {
                long now = Stopwatch.GetTimestamp();
                if (_probedAt == long.MinValue || Stopwatch.GetElapsedTime(_probedAt, now).TotalSeconds >= ReachabilityCacheSeconds)
                {
                    _reachable = _probe();
                    _probedAt = now;
                }
                return _reachable;
            }
        }
    }

    /// <summary>The informational version without its build suffix ("1.2.3+abc" gives "1.2.3"), else "1.0".</summary>
    public static string ReadVersion(Assembly? assembly)
    {
        var v = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return "1.0";
        int plus = v.IndexOf('+');
        if (plus >= 0) v = v[..plus];
        return string.IsNullOrWhiteSpace(v) ? "1.0" : v.Trim();
    }

    /// <summary>The stored device id; a new GUID is made and saved when there is none (or it is not a GUID).</summary>
    public static string EnsureDeviceId(IPreferences preferences, ILog log)
    {
        var id = preferences.GetString(DeviceIdKey, "");
        if (Guid.TryParse(id, out _)) return id;
        id = Guid.NewGuid().ToString("D");
        preferences.SetString(DeviceIdKey, id);
        preferences.Save();
        log.Info("Made a new device id");
        return id;
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus is not (OperationalStatus.Down or OperationalStatus.NotPresent or OperationalStatus.LowerLayerDown));
        }
        catch (NetworkInformationException)
        {
            return true; // unknown: let the request itself find out
        }
    }
}

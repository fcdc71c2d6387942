/*
 * Checks the desktop platform's setup: where its folders lie, how the data folder option is read,
 * how the device id persists, and what the service factory builds. Path rules are tested with a
 * made-up environment, while the tests that write files work in a temporary folder and read the
 * results back through new objects.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Engine;

public sealed class DesktopFactsTests
{
    /// <summary>
    /// An explicit data folder wins and holds the cache inside it. Otherwise an absolute XDG value
    /// gets "ostrevo" appended, and a relative, empty or missing one falls back to .config or
    /// .cache under HOME.
    /// </summary>
    [Theory]
    [InlineData("/d", null, null, "/d", "/d/cache")]
    [InlineData(null, "/x/config", "/x/cache", "/x/config/ostrevo", "/x/cache/ostrevo")]
    [InlineData(null, "relative", "", "/home/p/.config/ostrevo", "/home/p/.cache/ostrevo")]
    [InlineData(null, null, null, "/home/p/.config/ostrevo", "/home/p/.cache/ostrevo")]
    public void Folders_follow_the_data_dir_or_the_xdg_variables(string? dataDir, string? config, string? cache, string data, string cacheFolder)
    {
        // The expected paths are Unix ones, so on Windows the case passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_CONFIG_HOME"] = config, ["XDG_CACHE_HOME"] = cache };
        // Variables are looked up through a delegate, so the test needs no change to the real
        // process environment, which other code shares.
        var paths = DesktopPaths.Resolve(dataDir, k => env.GetValueOrDefault(k));
        Assert.Equal(data, paths.DataFolder);
        Assert.Equal(cacheFolder, paths.CacheFolder);
        Assert.Equal(Path.Combine(data, "logs"), paths.LogFolder);
    }

    /// <summary>
    /// Both spellings count, with a space or with "=", and other arguments are passed over; the
    /// option without a value gives null, as if absent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/a")]
    [InlineData(new[] { "-x", "--data-dir=/tmp/b" }, "/tmp/b")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new string[0], null)]
    public void The_data_dir_option_is_read(string[] args, string? expected) =>
        Assert.Equal(expected, DesktopPaths.DataDirFromArgs(args));

    [Fact]
    public void The_device_id_is_made_once_and_kept_with_the_preferences()
    {
        using var dir = new TempFolder();
        var paths = DesktopPaths.Resolve(dir.Path);
        var first = new DesktopAppInfo(paths, new FilePreferences(dir.Path, new MemoryLog()), new MemoryLog(), () => true);
        Assert.True(Guid.TryParse(first.DeviceId, out _));
        // New preferences over the same folder share no memory with the first, so an equal id must
        // have come from disk.
        var second = new DesktopAppInfo(paths, new FilePreferences(dir.Path, new MemoryLog()), new MemoryLog(), () => false);
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.Equal(first.DeviceId, new FilePreferences(dir.Path, new MemoryLog()).GetString(DesktopAppInfo.DeviceIdKey));
        // Reachability comes from the delegate given to each instance, which returns false for
        // this one.
        Assert.False(second.NetworkReachable);
        Assert.Equal(("com.brivane.ostrevo", "Ostrevo", 1), (first.Identifier, first.ProductName, first.PlatformNumber));
        Assert.Equal("1.0", DesktopAppInfo.ReadVersion(null));
    }

    [Fact]
    public void The_factory_builds_every_service_in_the_data_folder()
    {
        using var dir = new TempFolder();
        var runner = new RecordingRunner();
        // The inner block disposes the services before the files below are checked and read back.
        using (var desktop = DesktopServices.Create(dir.Path, options: new DesktopOptions { Echo = false, Processes = runner }))
        {
            var s = desktop.Services;
            Assert.IsType<FilePreferences>(s.Preferences);
            Assert.IsType<DesktopHttp>(s.Http);
            Assert.IsType<FakeAudio>(s.Audio);
            Assert.Equal(Path.GetFullPath(dir.Path), s.App.DataFolder);
            Assert.True(s.Urls.Open("market://details?id=a.b"));
            s.Preferences.SetInt("k", 3);
        }
        Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.json")));
        Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "logs"), "ostrevo-*.log"));
        Assert.Equal(3, new FilePreferences(dir.Path, new MemoryLog()).GetInt("k"));
    }
}

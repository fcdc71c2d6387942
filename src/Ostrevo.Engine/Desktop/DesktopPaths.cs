namespace Ostrevo.Engine.Desktop;

/// <summary>
/// Where one run keeps its files: the data folder (preferences, logs) and the cache folder.
/// With <c>--data-dir DIR</c> everything lives under DIR; otherwise the XDG base folders are used.
/// </summary>
public sealed record DesktopPaths(string DataFolder, string CacheFolder)
{
    public const string AppFolderName = "ostrevo";

    public string LogFolder => Path.Combine(DataFolder, "logs");

    /// <summary>
    /// Resolves the folders. <paramref name="environment"/> reads a variable (defaults to the process environment);
    /// relative XDG values are ignored, as the XDG rules ask.
    /// </summary>
    public static DesktopPaths Resolve(string? dataDir, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            var data = Path.GetFullPath(dataDir);
            return new DesktopPaths(data, Path.Combine(data, "cache"));
        }
        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string Base(string variable, string fallback)
        {
            var v = environment(variable);
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }
        return new DesktopPaths(
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppFolderName),
            Path.Combine(Base("XDG_CACHE_HOME", ".cache"), AppFolderName));
    }

    /// <summary>The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> among command-line arguments, or null.</summary>
    public static string? DataDirFromArgs(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) return args[i + 1];
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) return args[i]["--data-dir=".Length..];
        }
        return null;
    }

    /// <summary>Makes a folder readable only by the user (on Unix) if it does not exist yet.</summary>
    public static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

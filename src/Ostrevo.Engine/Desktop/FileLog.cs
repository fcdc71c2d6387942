using System.Globalization;
using System.Text;

namespace Ostrevo.Engine.Desktop;

/// <summary>
/// The run's log: one file per run, <c>logs/ostrevo-YYYYMMDD-HHMMSS.log</c>, of which the newest
/// <see cref="DefaultKeep"/> are kept. Every line is redacted before it is kept anywhere; warnings and errors
/// are also echoed to standard error. Safe to call from any thread. The last lines stay in memory for the
/// in-window viewer.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const int DefaultKeep = 5;
    public const int DefaultHistory = 500;
    private const string Prefix = "ostrevo-";
    private const string Extension = ".log";

    private readonly object _gate = new();
    private readonly Queue<(LogLevel Level, string Line)> _recent = new();
    private readonly int _history;
    private readonly TextWriter? _echo;
    private StreamWriter? _writer;
    private long _written;

    /// <param name="logFolder">The folder of the log files (made when missing).</param>
    /// <param name="echo">Where warnings and errors are echoed (<see cref="Console.Error"/> for a run; null echoes nothing).</param>
    /// <param name="keep">How many run files to keep, this one included.</param>
    /// <param name="startedAt">The run's start time, which names the file (now by default).</param>
    /// <param name="history">How many lines stay in memory for the viewer.</param>
    public FileLog(string logFolder, TextWriter? echo, int keep = DefaultKeep, DateTime? startedAt = null, int history = DefaultHistory)
    {
        _echo = echo;
        _history = Math.Max(1, history);
        Folder = Path.GetFullPath(logFolder);
        var stamp = (startedAt ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        FilePath = Path.Combine(Folder, Prefix + stamp + Extension);
        try
        {
            DesktopPaths.EnsureFolder(Folder);
            FilePath = OpenNew(stamp);
            Prune(Math.Max(1, keep));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            _echo?.WriteLine("log: cannot write " + FilePath + ": " + e.Message + " (lines are kept in memory only)");
        }
    }

    public string Folder { get; }
    /// <summary>This run's file.</summary>
    public string FilePath { get; }

    /// <summary>Lines written so far (a change counter for viewers).</summary>
    public long Written => Interlocked.Read(ref _written);

    private string OpenNew(string stamp)
    {
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(Folder, Prefix + stamp + (n == 1 ? "" : "-" + n) + Extension);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                _writer = new StreamWriter(new FileStream(path, options), new UTF8Encoding(false)) { AutoFlush = true };
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 100)
            {
                // two runs started in the same second: take the next name
            }
        }
    }

    /// <summary>Deletes the oldest run files beyond <paramref name="keep"/>.</summary>
    private void Prune(int keep)
    {
        var files = Directory.GetFiles(Folder, Prefix + "*" + Extension)
            .Select(p => new FileInfo(p))
            .OrderByDescending(f => f.Name, StringComparer.Ordinal)
            .ToList();
        // this run's file always stays, even if its name sorts low
        files.RemoveAll(f => f.FullName == FilePath);
        foreach (var old in files.Skip(keep - 1))
        {
            try { old.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Write(LogLevel level, string line)
    {
        var text = Redactor.Redact(line ?? "");
        var stamped = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + text;
        lock (_gate)
        {
            _recent.Enqueue((level, text));
            while (_recent.Count > _history) _recent.Dequeue();
            _written++;
            if (_writer != null)
            {
                try { _writer.WriteLine(stamped); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { _writer = null; }
            }
            if (level >= LogLevel.Warning && _echo != null)
            {
                try { _echo.WriteLine(stamped); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    /// <summary>The newest lines (at most <paramref name="max"/>), oldest first, already redacted.</summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Recent(int max = 200)
    {
        lock (_gate)
        {
            var all = _recent.ToArray();
            return all.Length <= max ? all : all[^max..];
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

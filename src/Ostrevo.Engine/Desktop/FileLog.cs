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
    /// <summary>Size of one run's file after which only warnings and errors, cut short, are written.</summary>
    public const long DefaultMaxFileBytes = 20L << 20;
    /// <summary>Length warnings and errors are cut to once the file is full, and echoes always.</summary>
    public const int ShortLine = 300;
    private const int MaxEchoChars = 2000;
    private const string Prefix = "ostrevo-";
    private const string Extension = ".log";

    private readonly object _gate = new();
    private readonly Queue<(LogLevel Level, string Line)> _recent = new();
    private readonly int _history;
    private readonly TextWriter? _echo;
    private StreamWriter? _writer;
    private long _written;
    private long _fileChars;
    private readonly long _maxFileBytes;
    private bool _full;

    /// <param name="logFolder">The folder of the log files (made when missing).</param>
    /// <param name="echo">Where warnings and errors are echoed (<see cref="Console.Error"/> for a run; null echoes nothing).</param>
    /// <param name="keep">How many run files to keep, this one included.</param>
    /// <param name="startedAt">The run's start time, which names the file (now by default).</param>
    /// <param name="history">How many lines stay in memory for the viewer.</param>
    /// <param name="maxFileBytes">Past this size the file takes only warnings and errors, cut short, up to one more MiB.</param>
    public FileLog(string logFolder, TextWriter? echo, int keep = DefaultKeep, DateTime? startedAt = null, int history = DefaultHistory,
        long maxFileBytes = DefaultMaxFileBytes)
    {
        _echo = echo;
        _maxFileBytes = Math.Max(4096, maxFileBytes);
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
        var text = LogText.Entry(line ?? "");
        var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelName(level) + " ";
        lock (_gate)
        {
            _recent.Enqueue((level, Cut(text, 4 * MaxEchoChars)));
            while (_recent.Count > _history) _recent.Dequeue();
            _written++;
            if (_writer != null) WriteToFile(level, stamp, text);
            if (level >= LogLevel.Warning && _echo != null)
            {
                try { _echo.WriteLine(stamp + Cut(text, MaxEchoChars)); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
        }
    }

    /// <summary>Characters written to this run's file so far.</summary>
    public long FileChars { get { lock (_gate) return _fileChars; } }

    // Called under _gate. Once the file is full only warnings and errors go on, cut short, and after
    // one more MiB nothing at all: a flood of traced answers cannot fill the disk.
    private void WriteToFile(LogLevel level, string stamp, string text)
    {
        string entry;
        if (!_full && _fileChars + stamp.Length + text.Length > _maxFileBytes)
        {
            _full = true;
            entry = stamp + "log: this run's file reached " + (_maxFileBytes >> 20) + " MiB; from here on only warnings and errors, cut to " + ShortLine + " characters";
            Append(entry);
        }
        if (_full)
        {
            if (level < LogLevel.Warning || _writer == null) return;
            if (_fileChars > _maxFileBytes + (1 << 20))
            {
                Append(stamp + "log: the file is full; nothing more is written");
                _writer = null;
                return;
            }
            entry = stamp + Cut(text, ShortLine);
        }
        else entry = stamp + text;
        Append(entry);
    }

    private void Append(string entry)
    {
        if (_writer == null) return;
        try
        {
            _writer.WriteLine(entry);
            _fileChars += entry.Length + 1;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { _writer = null; }
    }

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max] + "… (" + (text.Length - max) + " more characters)";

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

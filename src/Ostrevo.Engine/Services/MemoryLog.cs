/*
 * Keeps log lines in memory, oldest first: Write passes each through LogText.Entry, queues it,
 * drops the oldest beyond 20000, then gives Echo the same processed text.
 */
using System.Collections.Concurrent;

namespace Ostrevo.Engine;

public sealed class MemoryLog : ILog
{
    private readonly ConcurrentQueue<(LogLevel, string)> _lines = new();
    public Action<LogLevel, string>? Echo { get; set; }
    public void Write(LogLevel level, string line)
    {
        line = LogText.Entry(line);
        _lines.Enqueue((level, line));
        while (_lines.Count > 20000) _lines.TryDequeue(out _);
        Echo?.Invoke(level, line);
    }
    /// <summary>
    /// A copy, so later writes leave a list already handed out unchanged.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _lines.ToArray();
    public bool Contains(string part) => _lines.Any(l => l.Item2.Contains(part, StringComparison.Ordinal));
    public void Clear() => _lines.Clear();
}

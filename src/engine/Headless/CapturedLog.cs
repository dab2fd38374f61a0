/*
 * Holds log lines in memory in the order written, to be searched by level and exact text.
 */
namespace Whistlestop.Engine;

/// <summary>Keeps every line so tests can read them back.</summary>
public sealed class CapturedLog : ILogSink
{
    private readonly List<LogEntry> entries = new();

    /// <summary>
    /// A live view, not a copy: later writes and Clear show through it, and a Write during
    /// enumeration makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(LogLevel level, string text) => entries.Add(new LogEntry(level, text));

    public void Clear() => entries.Clear();

    public bool Contains(LogLevel level, string text)
    {
        foreach (var e in entries)
            if (e.Level == level && e.Text == text) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (var e in entries) if (e.Level == level) n++;
        return n;
    }
}

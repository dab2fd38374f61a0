namespace Whistlestop.Engine;

/// <summary>
/// Keeps every line so tests can read them back. Workers write to it too (the protected store's, the portal's), so
/// it is locked, and what is read back is a copy of the moment.
/// </summary>
public sealed class CapturedLog : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries) return entries.ToArray();
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (entries) entries.Add(new LogEntry(level, text));
    }

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    public bool Contains(LogLevel level, string text)
    {
        foreach (var e in Entries)
            if (e.Level == level && e.Text == text) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (var e in Entries) if (e.Level == level) n++;
        return n;
    }
}

namespace Whistlestop.Engine;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>Where log lines go; the host decides (console and file on the desktop, a list in tests).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>Keeps every line so tests can read them back.</summary>
public sealed class CapturedLog : ILogSink
{
    private readonly List<LogEntry> entries = new();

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

/// <summary>Writes to the console (warnings and errors to stderr).</summary>
public sealed class ConsoleLog : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        var w = level == LogLevel.Information ? Console.Out : Console.Error;
        w.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + text);
    }
}

/// <summary>Fans one line out to several sinks.</summary>
public sealed class TeeLog(params ILogSink[] sinks) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        foreach (var s in sinks) s.Write(level, text);
    }
}

/// <summary>Appends lines to a file; every line is flushed so a crash loses nothing.</summary>
public sealed class FileLog : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLog(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
    {
        lock (writer) writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}");
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>The log with three levels; lines go to the current world's sink (outside a world, to the default one).</summary>
public static class Debug
{
    public static ILogSink Sink
    {
        get => World.CurrentOrNull?.Log ?? WorldDefaults.Log;
        set
        {
            if (World.CurrentOrNull is { } world) world.Log = value;
            else WorldDefaults.Log = value;
        }
    }

    public static void Log(string text) => Sink.Write(LogLevel.Information, text);

    public static void LogWarning(string text) => Sink.Write(LogLevel.Warning, text);

    public static void LogError(string text) => Sink.Write(LogLevel.Error, text);
}

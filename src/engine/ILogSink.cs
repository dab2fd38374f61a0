namespace Whistlestop.Engine;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>Where log lines go; the host decides (console and file on the desktop, a list in tests).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

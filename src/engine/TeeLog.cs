namespace Whistlestop.Engine;

/// <summary>Fans one line out to several sinks.</summary>
public sealed class TeeLog(params ILogSink[] sinks) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        foreach (var s in sinks) s.Write(level, text);
    }
}

namespace Whistlestop.Engine;

/// <summary>Fans one line out to several sinks; one that fails (a closed console) does not keep it from the others.</summary>
public sealed class TeeLog(params ILogSink[] sinks) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        foreach (var s in sinks) Debug.WriteGuarded(s, level, text);
    }
}

namespace Whistlestop.Engine;

/// <summary>Writes to the console (warnings and errors to stderr).</summary>
public sealed class ConsoleLog : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        var w = level == LogLevel.Information ? Console.Out : Console.Error;
        w.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + text);
    }
}

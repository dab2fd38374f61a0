namespace Whistlestop.Engine;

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

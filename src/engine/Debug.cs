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

    public static void Log(string text) => WriteGuarded(Sink, LogLevel.Information, text);

    public static void LogWarning(string text) => WriteGuarded(Sink, LogLevel.Warning, text);

    public static void LogError(string text) => WriteGuarded(Sink, LogLevel.Error, text);

    /// <summary>
    /// Logging never throws: a sink that fails would turn the line reporting a fault into a second fault, thrown
    /// from wherever the first was caught. The line is then lost to that sink, and nothing else can be told.
    /// </summary>
    internal static void WriteGuarded(ILogSink sink, LogLevel level, string text)
    {
        try
        {
            sink.Write(level, text);
        }
        catch (Exception)
        {
            // Deliberately empty: see above.
        }
    }
}

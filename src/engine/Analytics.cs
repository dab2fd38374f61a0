namespace Whistlestop.Engine;

/// <summary>Custom events go to the current world's sink (outside a world, to the default one).</summary>
public static class Analytics
{
    public static IAnalyticsSink Sink
    {
        get => World.CurrentOrNull?.Analytics ?? WorldDefaults.Analytics;
        set
        {
            if (World.CurrentOrNull is { } world) world.Analytics = value;
            else WorldDefaults.Analytics = value;
        }
    }

    public static void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Sink.CustomEvent(name, parameters);
}

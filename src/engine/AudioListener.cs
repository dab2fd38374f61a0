namespace Whistlestop.Engine;

/// <summary>Static access to the current world's master volume (full outside a world, as every world starts).</summary>
public static class AudioListener
{
    /// <summary>The master volume over every source, 0 to 1.</summary>
    public static float Volume
    {
        get => World.CurrentOrNull?.ListenerVolume ?? 1f;
        set => World.Current.ListenerVolume = value;
    }
}

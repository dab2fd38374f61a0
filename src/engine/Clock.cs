namespace Whistlestop.Engine;

/// <summary>A world's frame clock. The host sets the frame's length; timed calls and tweens run on scaled time.</summary>
public sealed class Clock
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Scaled seconds since the world started. Double precision: a float that has counted ten hours rounds each
    /// frame's sixtieth of a second to a quarter of a millisecond's multiple, and timed calls drift by frames.
    /// </summary>
    public double Now { get; private set; }

    public double UnscaledNow { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    internal void Advance(float unscaledSeconds)
    {
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * timeScale;
        UnscaledNow += unscaledSeconds;
        Now += DeltaTime;
        FrameCount++;
    }
}

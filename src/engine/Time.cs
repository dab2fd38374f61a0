namespace Whistlestop.Engine;

/// <summary>The frame clock. The host sets the frame's length; timed calls and tweens run on scaled time.</summary>
public static class Time
{
    private static float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public static float Now { get; private set; }

    public static float UnscaledNow { get; private set; }

    public static long FrameCount { get; private set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = Now = UnscaledNow = 0f;
        FrameCount = 0;
    }

    internal static void Advance(float unscaledSeconds)
    {
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * timeScale;
        UnscaledNow += unscaledSeconds;
        Now += DeltaTime;
        FrameCount++;
    }
}

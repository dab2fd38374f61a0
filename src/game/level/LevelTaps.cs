namespace Game;

/// <summary>
/// The radii, in map units, of what a child taps or drags onto. The defaults keep every target large enough for a
/// small finger; a level whose markers or items stand closer together gives smaller ones.
/// </summary>
public sealed class LevelTaps
{
    public float sign = 0.8f;

    public float semaphore = 0.8f;

    /// <summary>A cargo item's grab area.</summary>
    public float item = 0.62f;

    /// <summary>A cargo wagon's drop area; the locomotive has none.</summary>
    public float wagon = 0.75f;
}

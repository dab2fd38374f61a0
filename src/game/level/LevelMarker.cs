namespace Game;

/// <summary>A sign or semaphore: the track it offers, its place relative to its node, and its heading in degrees.</summary>
public sealed class LevelMarker
{
    public string path = "";

    public float x;

    public float y;

    public float angle;

    /// <summary>Picture, relative to the assets folder.</summary>
    public string picture = "";
}

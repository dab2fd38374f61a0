namespace Game;

/// <summary>A sign or semaphore while it is edited: the track it offers, its place relative to its node, its heading.</summary>
public sealed class EditMarker
{
    public PathBuilder track = null!;

    public float x;

    public float y;

    public float angle;

    public string picture = "";
}

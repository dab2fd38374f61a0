namespace Game;

/// <summary>One cargo slot: its station and its place on the map.</summary>
public sealed class LevelSlot
{
    public int node;

    public float x;

    public float y;
}

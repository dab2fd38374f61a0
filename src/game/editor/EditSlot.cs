namespace Game;

/// <summary>A cargo slot while it is edited: its station, its place on the map and its number among the station's slots.</summary>
public sealed class EditSlot
{
    public Node node = null!;

    public float x;

    public float y;

    public int id;
}

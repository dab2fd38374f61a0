namespace Game;

/// <summary>The building of a station or depot, placed on the map.</summary>
public sealed class LevelBuilding
{
    public int node;

    public float x;

    public float y;

    /// <summary>Picture, relative to the assets folder.</summary>
    public string picture = "";
}

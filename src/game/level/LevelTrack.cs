namespace Game;

/// <summary>A track's two ends and the tracks that may not follow it, by node id and track name.</summary>
public sealed class LevelTrack
{
    public string name = "";

    public int firstNode;

    public int lastNode;

    public string[] forbiddenPaths = [];
}

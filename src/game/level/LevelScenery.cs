namespace Game;

/// <summary>A piece of scenery: its picture (relative to the assets folder) and the place of the picture's centre.</summary>
public sealed class LevelScenery
{
    public string picture = "";

    public float x;

    public float y;

    /// <summary>Lies flat on the ground (ponds, hills, flowers), so it is drawn under everything that stands.</summary>
    public bool ground;

    /// <summary>Pictures shown in turn, for scenery that moves (a windmill's sails); empty for a still picture.</summary>
    public string[] frames = [];

    public float frameSeconds = 0.2f;
}

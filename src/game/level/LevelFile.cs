namespace Game;

/// <summary>
/// The level file: everything about a level that the nodes and tracks files do not hold. Keys are the field
/// names. Tracks are named as in the tracks file and listed in the same order; nodes are named by their id.
/// </summary>
public sealed class LevelFile
{
    public string name = "";

    /// <summary>Bare names of the nodes file and the tracks file in the level's folder.</summary>
    public string nodesFile = "nodes";

    public string pathsFile = "paths";

    /// <summary>Extent of the map in map units, centred on the node manager's origin.</summary>
    public LevelSize size = new();

    /// <summary>Readable names of the nodes, for messages and the editor.</summary>
    public LevelNodeName[] nodes = [];

    public LevelTrack[] tracks = [];

    public LevelSignal[] signals = [];

    public LevelCargo cargo = new();

    public LevelTrain train = new();

    public LevelPictures pictures = new();

    /// <summary>Station and depot buildings, one per node that has one.</summary>
    public LevelBuilding[] buildings = [];

    public LevelScenery[] scenery = [];

    /// <summary>Optional: the tap and drop areas; a file without it has the defaults.</summary>
    public LevelTaps taps = new();
}

using Whistlestop.Engine;

namespace Game;

/// <summary>The scene objects a level was built into, for the game scene and for tests that play it.</summary>
public sealed class BuiltLevel
{
    private readonly Dictionary<string, PathBuilder> trackByName = new();

    public BuiltLevel(Level level, GameObject map, Railroad railroad, Node[] nodes, PathBuilder[] tracks, Signals signals,
        Signal?[] signalOfNode, CollectibleManager cargo, Train train)
    {
        Level = level;
        Map = map;
        Railroad = railroad;
        Nodes = nodes;
        Tracks = tracks;
        Signals = signals;
        SignalOfNode = signalOfNode;
        Cargo = cargo;
        Train = train;
        for (int i = 0; i < tracks.Length; i++) trackByName.TryAdd(tracks[i].GameObject.Name, tracks[i]);
    }

    public Level Level { get; }

    public GameObject Map { get; }

    public Railroad Railroad { get; }

    /// <summary>By node id.</summary>
    public Node[] Nodes { get; }

    /// <summary>In the track manager's order.</summary>
    public PathBuilder[] Tracks { get; }

    public Signals Signals { get; }

    /// <summary>By node id; none where a node has no signal.</summary>
    public Signal?[] SignalOfNode { get; }

    public CollectibleManager Cargo { get; }

    public Train Train { get; }

    public PathBuilder? Track(string name) => trackByName.TryGetValue(name, out var t) ? t : null;
}

using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The level being edited. Nodes and tracks are the railroad's own scene objects under a node manager and a track
/// manager, so curves change only through the track's <see cref="Path"/> and ends through
/// <see cref="PathBuilder.RefreshNodes"/>; the markers, slots, buildings and the train's start point at those
/// objects. Everything the level file holds beyond them is kept as read and written back unchanged.
/// </summary>
public sealed class LevelDocument
{
    public LevelDocument(Transform parent)
    {
        Root = new GameObject("Railroad", parent);
        Nodes = new GameObject("Nodes", Root.Transform).AddComponent<NodeManager>();
        Nodes.nodeTemplate = new Prefab<Node>("Node", () => new GameObject("Node").AddComponent<Node>());
        Tracks = new GameObject("Paths", Root.Transform).AddComponent<PathManager>();
        Tracks.pathBuilderTemplate = new Prefab<PathBuilder>("Path", () => new GameObject("Path").AddComponent<PathBuilder>());
        File = LevelDefaults.NewFile("");
    }

    public GameObject Root { get; }

    public NodeManager Nodes { get; }

    public PathManager Tracks { get; }

    /// <summary>What the level file holds besides the railroad: pictures, scenery, cargo and train settings.</summary>
    public LevelFile File { get; private set; }

    public CargoKind[] Library { get; set; } = [];

    public readonly List<EditSignal> Signals = new();

    public readonly List<EditSlot> Slots = new();

    public readonly List<EditBuilding> Buildings = new();

    /// <summary>Readable names of nodes, for messages.</summary>
    public readonly Dictionary<Node, string> NodeNames = new();

    public PathBuilder? StartTrack { get; set; }

    /// <summary>The nodes in hierarchy order, numbered.</summary>
    public Node[] NodeList
    {
        get
        {
            Nodes.Init();
            return Nodes.nodes;
        }
    }

    /// <summary>The tracks in hierarchy order.</summary>
    public PathBuilder[] TrackList
    {
        get
        {
            Tracks.Init();
            return Tracks.PathBuilders;
        }
    }

    public Node AddNode(Vector2 position, Node.Type type)
    {
        Nodes.AddNode();
        var node = Nodes.nodes[^1];
        node.type = type;
        node.Position = position;
        Rename();
        return node;
    }

    /// <summary>Moves a node and brings along the ends of its tracks, its building and its cargo slots (its markers stand relative to it).</summary>
    public void MoveNode(Node node, Vector2 position)
    {
        var delta = position - node.Position;
        node.Position = position;
        foreach (var b in Buildings)
        {
            if (b.node != node) continue;
            b.x += delta.X;
            b.y += delta.Y;
        }
        foreach (var s in Slots)
        {
            if (s.node != node) continue;
            s.x += delta.X;
            s.y += delta.Y;
        }
        foreach (var t in TrackList)
            if (t.firstNode == node || t.lastNode == node) t.RefreshNodes();
    }

    /// <summary>A node goes with every track that touches it and everything that belongs to it.</summary>
    public void DeleteNode(Node node)
    {
        foreach (var t in TrackList)
            if (t.firstNode == node || t.lastNode == node) DeleteTrack(t);
        Signals.RemoveAll(s => s.node == node);
        Slots.RemoveAll(s => s.node == node);
        Buildings.RemoveAll(b => b.node == node);
        NodeNames.Remove(node);
        Detach(node.GameObject);
        Rename();
    }

    /// <summary>A new track from one node to another, its curve made from the two nodes.</summary>
    public PathBuilder AddTrack(Node first, Node last)
    {
        Tracks.AddPath();
        var track = TrackList[^1];
        track.firstNode = first;
        track.lastNode = last;
        track.CreateCurve();
        Rename();
        return track;
    }

    public void DeleteTrack(PathBuilder track)
    {
        foreach (var t in TrackList)
            if (Array.IndexOf(t.forbiddenPaths, track) >= 0) t.forbiddenPaths = Array.FindAll(t.forbiddenPaths, f => f != track);
        foreach (var s in Signals)
        {
            s.signs.RemoveAll(m => m.track == track);
            s.semaphores.RemoveAll(m => m.track == track);
        }
        if (StartTrack == track) StartTrack = null;
        Detach(track.GameObject);
        Rename();
    }

    /// <summary>Adds the follower to the track's forbidden list, or takes it off when it is there.</summary>
    public void ToggleForbidden(PathBuilder track, PathBuilder follower)
    {
        track.forbiddenPaths = Array.IndexOf(track.forbiddenPaths, follower) >= 0
            ? Array.FindAll(track.forbiddenPaths, f => f != follower)
            : [.. track.forbiddenPaths, follower];
    }

    public EditSignal SignalOf(Node node)
    {
        var signal = Signals.Find(s => s.node == node);
        if (signal != null) return signal;
        signal = new EditSignal { node = node };
        Signals.Add(signal);
        return signal;
    }

    /// <summary>
    /// A sign at a junction or a semaphore elsewhere for a track leaving the node, standing beside the track a
    /// little way out; a second call for the same track takes it away again.
    /// </summary>
    public void ToggleMarker(Node node, PathBuilder track)
    {
        var signal = SignalOf(node);
        var list = node.type == Node.Type.Intersection ? signal.signs : signal.semaphores;
        if (list.RemoveAll(m => m.track == track) > 0)
        {
            if (signal.IsEmpty) Signals.Remove(signal);
            return;
        }
        var (place, angle) = MarkerPlace(node, track);
        list.Add(new EditMarker
        {
            track = track,
            x = place.X,
            y = place.Y,
            angle = angle,
            picture = node.type == Node.Type.Intersection ? LevelDefaults.SignPicture : File.pictures.semaphore,
        });
    }

    // Where the track leaves the node: along its first stretch, set off to the right of the way out.
    private static (Vector2 Offset, float Angle) MarkerPlace(Node node, PathBuilder track)
    {
        var points = track.path.CalculateEvenlySpacedPoints(0.1f, 1f);
        if (track.firstNode != node) Array.Reverse(points);
        var ahead = points[Math.Min(points.Length - 1, 20)] - node.Position;
        var direction = ahead.LengthSquared() > 1e-8f ? Vector2.Normalize(ahead) : Vector2.UnitX;
        var right = new Vector2(direction.Y, -direction.X);
        var offset = direction * 2.2f + right * 0.9f;
        float angle = MathF.Round(MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI - 90f, 2);
        return (offset, angle);
    }

    /// <summary>Cycles the depot voice of a node through none and the given keys.</summary>
    public void CycleVoice(Node node, IReadOnlyList<string> keys)
    {
        var signal = SignalOf(node);
        int at = -1;
        for (int i = 0; i < keys.Count; i++)
            if (keys[i] == signal.voice) at = i;
        signal.voice = at + 1 < keys.Count ? keys[at + 1] : "";
        if (signal.IsEmpty) Signals.Remove(signal);
    }

    public EditSlot AddSlot(Node station, Vector2 position)
    {
        var slot = new EditSlot { node = station, x = position.X, y = position.Y };
        Slots.Add(slot);
        return slot;
    }

    /// <summary>A piece of scenery from the palette, its picture's centre at <paramref name="at"/>, drawn over the pieces already there.</summary>
    public LevelScenery AddScenery(ScenePalette.Item item, Vector2 at)
    {
        var piece = new LevelScenery
        {
            picture = item.Picture,
            x = at.X,
            y = at.Y,
            ground = item.Ground,
            frames = [.. item.Frames],
            frameSeconds = item.FrameSeconds,
        };
        File.scenery = [.. File.scenery, piece];
        return piece;
    }

    public void DeleteScenery(LevelScenery piece) => File.scenery = Array.FindAll(File.scenery, s => s != piece);

    /// <summary>
    /// A station's or depot's building at <paramref name="at"/>, for the node it belongs to: one node has one
    /// building, so a node that has one gets the new picture and place instead.
    /// </summary>
    public EditBuilding PlaceBuilding(Node node, string picture, Vector2 at)
    {
        var building = Buildings.Find(b => b.node == node);
        if (building == null)
        {
            building = new EditBuilding { node = node };
            Buildings.Add(building);
        }
        building.picture = picture;
        building.x = at.X;
        building.y = at.Y;
        return building;
    }

    /// <summary>The train starts on the track at one of its ends, having just arrived there.</summary>
    public void SetStart(PathBuilder track, Train.Location location)
    {
        StartTrack = track;
        File.train.location = location.ToString();
        File.train.direction = (location == Train.Location.LastNode ? Train.Direction.Forward : Train.Direction.Backward).ToString();
    }

    public void FlipStartDirection()
    {
        File.train.direction = File.train.ParsedDirection() == Train.Direction.Backward
            ? nameof(Train.Direction.Forward) : nameof(Train.Direction.Backward);
    }

    /// <summary>The names the editor gives its objects: nodes by number, tracks by letter and ends, slots by station.</summary>
    public void Rename()
    {
        Nodes.NameNodes();
        Tracks.Init();
        Tracks.NamePaths();
        var perStation = new Dictionary<Node, int>();
        foreach (var slot in Slots)
        {
            perStation.TryGetValue(slot.node, out int n);
            slot.id = n;
            perStation[slot.node] = n + 1;
        }
    }

    /// <summary>Removes an object from the hierarchy at once, so every list read after this no longer holds it.</summary>
    private static void Detach(GameObject go)
    {
        go.Transform.SetParent(null, false);
        go.Destroy();
    }

    /// <summary>Empties the document: every node and track goes, and the level file is replaced.</summary>
    internal void Clear(LevelFile file)
    {
        for (int i = Tracks.Transform.ChildCount - 1; i >= 0; i--) Detach(Tracks.Transform.GetChild(i).GameObject);
        for (int i = Nodes.Transform.ChildCount - 1; i >= 0; i--) Detach(Nodes.Transform.GetChild(i).GameObject);
        Signals.Clear();
        Slots.Clear();
        Buildings.Clear();
        NodeNames.Clear();
        StartTrack = null;
        File = file;
    }
}

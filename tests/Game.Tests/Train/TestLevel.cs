/*
 * Builds a small playable level from code, so tests can run train, signals and cargo in a headless
 * host. Load registers Build as scene 0 and steps once; Build then sets up camera, speaker,
 * railroad, signals, cargo and train in that order, because signals and slots refer to nodes and
 * tracks and the train starts on track e. The results are kept in fields that hold nothing useful
 * until Load has returned. The init properties are read during the build, so they belong in the
 * object initializer. Stations is only appended to, so load an instance once.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Semaphore = Game.Semaphore;

namespace Whistlestop.GameTests.Trains;

/// <summary>
/// A small level built in code. Node 0 is a depot, 1 a junction, 2 a station with six slots, 3 a plain crossing.
/// Tracks, in the track manager's order: a 0→1, b 1→2, c 1→3, d 1→3 (forbidden after a and after c), e 2→0, f 3→0.
/// The train (locomotive and two wagons) starts at the depot, at the end of e, so its first advance is a
/// depot arrival that deals the first round and sends it along a to the junction, where b and c are offered.
/// Further stations, unconnected, only hold slots, so a round can be dealt to several stations. The crossing can
/// be made a second station on the route (left by f), so the train can stop at two stations between depots.
/// </summary>
internal sealed class TestLevel
{
    public const string SceneName = "Game";

    public Node Depot = null!, Junction = null!, Station = null!, Crossing = null!;
    /// <summary>
    /// Entry 0 is Station, then the crossing if it is a station, then the unconnected ones. The
    /// index is also the first number in a slot's name.
    /// </summary>
    public readonly List<Node> Stations = new();
    public PathBuilder A = null!, B = null!, C = null!, D = null!, E = null!, F = null!;
    public Train Train = null!;
    public CollectibleManager Cargo = null!;
    public Signals Signals = null!;
    public Signal JunctionSignal = null!, StationSignal = null!;
    /// <summary>
    /// Stays null when DepotHasSignal is false.
    /// </summary>
    public Signal? DepotSignal;
    public Sign SignB = null!, SignC = null!, SignD = null!;
    public Semaphore SemaphoreE = null!;
    public Semaphore? SemaphoreF;
    public ConfigCollectible[] Library = [];
    public Camera Camera = null!;

    /// <summary>
    /// Tests compare these clip names with the recorded audio calls, so renaming a clip breaks
    /// their assertions.
    /// </summary>
    public readonly AudioClip Music = new("music", 60f);
    public readonly AudioClip Engine = new("engine", 2f);
    public readonly AudioClip Whistle = new("whistle", 1f);
    public readonly AudioClip Siding = new("siding", 1f);
    public readonly AudioClip Empty = new("empty", 1f);
    public readonly AudioClip Intro = new("intro", 3f);
    public readonly AudioClip Full = new("full", 1.5f);
    public readonly AudioClip DepotVoice = new("depot voice", 2f);
    public readonly AudioClip Drag = new("drag", 0.3f);
    public readonly AudioClip Drop = new("drop", 0.3f);
    public readonly AudioClip Fail = new("fail", 0.3f);

    /// <summary>
    /// A minimum rather than an exact count: Station exists in any case and a crossing station
    /// counts towards it. With 1 and CrossingIsStation set there are two stations; with 5 and a
    /// plain crossing, four are added.
    /// </summary>
    public int StationCount { get; init; } = 1;

    public bool DepotHasSignal { get; init; } = true;

    /// <summary>
    /// Also gives the crossing a signal with a semaphore for f; without it SemaphoreF stays null.
    /// </summary>
    public bool CrossingIsStation { get; init; }

    public Action<Train>? ConfigureTrain { get; init; }

    /// <summary>
    /// Index 0 is the locomotive, 1 and 2 are the wagons that take cargo, matching the ids given in
    /// BuildTrain.
    /// </summary>
    public Wagon[] Wagons => Train.wagons;

    /// <summary>Registers the level as the only scene and loads it; after this the first frame has run.</summary>
    public TestLevel Load(HeadlessHost host)
    {
        host.Scene(SceneName, Build);
        SceneManager.LoadScene(0);
        host.Step();
        return this;
    }

    private void Build()
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();

        var safeFrame = new GameObject("SafeFrame");
        // The strips are made first, so they are already children when SafeFrame is added.
        for (int i = 0; i < 2; i++) new GameObject("Strip", safeFrame.Transform).AddComponent<SpriteRenderer>();
        safeFrame.AddComponent<SafeFrame>();

        SceneKit.AddSpeaker();

        BuildRailroad();
        BuildSignals();
        BuildCargo();
        BuildTrain();
    }

    private void BuildRailroad()
    {
        var railroad = new GameObject("Railroad");
        var nodeManager = new GameObject("Nodes", railroad.Transform);
        Depot = AddNode(nodeManager, Node.Type.Depot, new Vector2(0, 0));
        Junction = AddNode(nodeManager, Node.Type.Intersection, new Vector2(6, 0));
        Station = AddNode(nodeManager, Node.Type.Station, new Vector2(12, 3));
        Crossing = AddNode(nodeManager, CrossingIsStation ? Node.Type.Station : Node.Type.Intersection, new Vector2(12, -3));
        Stations.Add(Station);
        if (CrossingIsStation) Stations.Add(Crossing);
        // s is both list index and height: with StationCount 5 and one station so far it runs from
        // 1 to 4, which puts the nodes at y 3, 6, 9 and 12 and keeps their slot rows apart.
        for (int s = Stations.Count; s < StationCount; s++) Stations.Add(AddNode(nodeManager, Node.Type.Station, new Vector2(-6, 3 * s)));
        nodeManager.AddComponent<NodeManager>();

        var pathManager = new GameObject("Paths", railroad.Transform);
        // Keep the order of these calls, since the tests expect the ticket for b before the one
        // for c.
        A = AddTrack(pathManager, "a 0→1", Depot, Junction, straight: true);
        B = AddTrack(pathManager, "b 1→2", Junction, Station, straight: true);
        C = AddTrack(pathManager, "c 1→3", Junction, Crossing, straight: true);
        D = AddTrack(pathManager, "d 1→3", Junction, Crossing, straight: false);
        E = AddTrack(pathManager, "e 2→0", Station, Depot, straight: true);
        F = AddTrack(pathManager, "f 3→0", Crossing, Depot, straight: true);
        // Of the junction's exits b, c and d this leaves b and c after a, so the train has a
        // choice to wait for.
        A.forbiddenPaths = [D];
        C.forbiddenPaths = [D];
        pathManager.AddComponent<PathManager>();
        railroad.AddComponent<Game.Railroad>();
    }

    private static Node AddNode(GameObject manager, Node.Type type, Vector2 position)
    {
        // The count is read before the new object becomes a child, so names start at 0 and follow
        // the order of creation.
        var go = new GameObject($"{manager.Transform.ChildCount}", manager.Transform);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var node = go.AddComponent<Node>();
        node.type = type;
        return node;
    }

    private static PathBuilder AddTrack(GameObject manager, string name, Node first, Node last, bool straight)
    {
        var track = new GameObject(name, manager.Transform).AddComponent<PathBuilder>();
        track.firstNode = first;
        track.lastNode = last;
        track.forbiddenPaths = [];
        var p0 = new Vector2(first.Transform.LocalPosition.X, first.Transform.LocalPosition.Y);
        var p3 = new Vector2(last.Transform.LocalPosition.X, last.Transform.LocalPosition.Y);
        // A straight track gets its four points at thirds of the way: a, from (0, 0) to (6, 0),
        // has them at x 0, 2, 4 and 6. The curved one keeps what the Path constructor gives it.
        track.path = new Game.Path(first, last);
        // Straight tracks keep the point counts easy to reason about; d is left curved.
        if (straight) track.path.Points = [p0, p0 + (p3 - p0) / 3f, p0 + (p3 - p0) * 2f / 3f, p3];
        return track;
    }

    private void BuildSignals()
    {
        var signals = new GameObject("Signals");
        Signals = signals.AddComponent<Signals>();

        var junction = new GameObject("Signal Junction", signals.Transform);
        // The signs stand two units or more apart with a pick radius of 0.4, so a click on one
        // cannot hit another. d has a sign although it is not offered after a, which lets a test
        // tap a track without a ticket.
        SignB = AddMarker<Sign>(junction, B, new Vector2(7, 1.5f));
        SignC = AddMarker<Sign>(junction, C, new Vector2(7, -1.5f));
        SignD = AddMarker<Sign>(junction, D, new Vector2(5, -1.5f));
        JunctionSignal = junction.AddComponent<Signal>();
        JunctionSignal.node = Junction;

        var station = new GameObject("Signal Station", signals.Transform);
        SemaphoreE = AddMarker<Semaphore>(station, E, new Vector2(11, 4));
        StationSignal = station.AddComponent<Signal>();
        StationSignal.node = Station;

        if (CrossingIsStation)
        {
            var crossing = new GameObject("Signal Crossing", signals.Transform);
            SemaphoreF = AddMarker<Semaphore>(crossing, F, new Vector2(11, -4));
            crossing.AddComponent<Signal>().node = Crossing;
        }

        // This block has to stay last, because the return skips the rest of the method.
        if (!DepotHasSignal) return;
        var depot = new GameObject("Signal Depot", signals.Transform);
        DepotSignal = depot.AddComponent<Signal>();
        DepotSignal.node = Depot;
        DepotSignal.voice = DepotVoice;
    }

    /// <summary>
    /// The circle is the area a click must hit, and path is the track that a tap on the marker asks
    /// for.
    /// </summary>
    private static T AddMarker<T>(GameObject signal, PathBuilder track, Vector2 position) where T : SignalMarker, new()
    {
        var go = new GameObject($"{typeof(T).Name} {track.Name}", signal.Transform);
        go.Transform.Position = new Vector3(position, 0);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<CircleCollider2D>().Radius = 0.4f;
        var marker = go.AddComponent<T>();
        marker.path = track;
        return marker;
    }

    private void BuildCargo()
    {
        var cargo = new GameObject("Cargo");
        for (int s = 0; s < Stations.Count; s++)
        {
            var node = Stations[s];
            for (int i = 0; i < 6; i++)
            {
                var slot = new GameObject($"Slot {s}.{i}", cargo.Transform);
                // Six slots in a row, one unit apart and three above the station: for Station at
                // (12, 3) they lie at x 9.5 to 14.5 and y 6. Items have a radius of 0.35, so
                // resting neighbours do not overlap.
                var at = new Vector2(node.Transform.LocalPosition.X - 2.5f + i, node.Transform.LocalPosition.Y + 3f);
                slot.Transform.LocalPosition = new Vector3(at, 0);
                slot.AddComponent<Placeholder>().node = node;
            }
        }
        // A slot without a station is ignored.
        new GameObject("Loose slot", cargo.Transform).AddComponent<Placeholder>();

        // Two kinds more than there are slots, so a round can fill the slots without repeating a
        // kind: 8 kinds for one station, 32 for five.
        int kinds = 6 * Stations.Count + 2;
        Library = new ConfigCollectible[kinds];
        for (int k = 0; k < kinds; k++)
            Library[k] = new ConfigCollectible { name = $"kind {k}", image = new Texture($"kind{k}.png", 64, 64), voice = new AudioClip($"voice {k}", 1.5f) };

        Cargo = cargo.AddComponent<CollectibleManager>();
        Cargo.library = Library;
        Cargo.collectibesOfNode = 6;
        Cargo.nodes = Stations.Count;
        Cargo.drag = Drag;
        Cargo.drop = Drop;
        Cargo.fail = Fail;
        // The picture must remain the item's first child and apart from the collider, because the
        // cargo tests read it as child 0 and expect it to move on its own.
        Cargo.collectibleTemplate = new Prefab<Collectible>("Item", () =>
        {
            var item = new GameObject("Item");
            item.AddComponent<CircleCollider2D>().Radius = 0.35f;
            new GameObject("Picture", item.Transform).AddComponent<SpriteRenderer>();
            return item.AddComponent<Collectible>();
        });
    }

    private void BuildTrain()
    {
        var train = new GameObject("Train");
        for (int w = 0; w < 3; w++)
        {
            var vehicle = new GameObject(w == 0 ? "Locomotive" : $"Wagon {w}", train.Transform);
            vehicle.AddComponent<SpriteRenderer>();
            vehicle.AddComponent<CircleCollider2D>().Radius = 0.45f;
            new GameObject("Smoke", vehicle.Transform).AddComponent<ParticleSystem>();
            vehicle.AddComponent<Wagon>().id = w;
        }
        for (int k = 0; k < 6; k++) new GameObject($"Axle {k}", train.Transform).AddComponent<Axle>();
        // Added after the vehicles and axles, so they are all in place as its children.
        Train = train.AddComponent<Train>();
        Train.path = E;
        Train.music = Music;
        Train.trainEngine = Engine;
        Train.trainWhistle = Whistle;
        Train.trainSiding = Siding;
        Train.trainEmpty = Empty;
        Train.voiceIntro = Intro;
        Train.voiceFull = Full;
        // Runs last, so a test's settings win over the defaults above.
        ConfigureTrain?.Invoke(Train);
    }

    /// <summary>
    /// Drops z and gives the place at this moment; for something that moves, ask again right before
    /// pointing at it.
    /// </summary>
    public Vector2 WorldOf(Component c)
    {
        var p = c.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Runs the train until it stands (or a frame limit), returning whether it stopped.</summary>
    public bool RunUntilStopped(HeadlessHost host, int maxFrames = 3000) => host.StepUntil(() => !Train.trainMove, maxFrames);

    /// <summary>
    /// The locomotive's smoke. Its emission rate tells the train's state: 60 while running, 20
    /// waiting at the junction, 3 at the station.
    /// </summary>
    public ParticleSystem Smoke => Train.wagons[0].GetComponentInChildren<ParticleSystem>()!;
}

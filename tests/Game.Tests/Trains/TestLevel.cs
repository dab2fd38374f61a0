using System.Numerics;
using Game;
using Whistlestop.Engine;
using Semaphore = Game.Semaphore;

namespace Whistlestop.GameTests.Trains;

/// <summary>
/// A small level, described as level data and built by the game's level builder. Node 0 is a depot, 1 a junction,
/// 2 a station with six slots, 3 a plain crossing. Tracks, in the track manager's order: a 0→1, b 1→2, c 1→3,
/// d 1→3 (forbidden after a and after c), e 2→0, f 3→0. The train (locomotive and two wagons) starts at the depot,
/// at the end of e, so its first advance is a depot arrival that deals the first round and sends it along a to the
/// junction, where b and c are offered. Further stations, unconnected, only hold slots, so a round can be dealt to
/// several stations. The crossing can be made a second station on the route (left by f), so the train can stop at
/// two stations between depots. Two things no valid level holds are added by hand, for the game to cope with: a
/// sign at the junction for d, which is never offered there, and a cargo slot without a station.
/// </summary>
internal sealed class TestLevel
{
    public const string SceneName = "Game";

    // Markers stand about two units apart and items one unit: smaller tap areas than a shipped level's.
    private static readonly LevelTaps Taps = new() { sign = 0.4f, semaphore = 0.4f, item = 0.35f, wagon = 0.45f };

    public Node Depot = null!, Junction = null!, Station = null!, Crossing = null!;
    public readonly List<Node> Stations = new();
    public PathBuilder A = null!, B = null!, C = null!, D = null!, E = null!, F = null!;
    public Train Train = null!;
    public CollectibleManager Cargo = null!;
    public Signals Signals = null!;
    public Signal JunctionSignal = null!, StationSignal = null!;
    public Signal? DepotSignal;
    public Sign SignB = null!, SignC = null!, SignD = null!;
    public Semaphore SemaphoreE = null!;
    public Semaphore? SemaphoreF;
    public Camera Camera = null!;

    public int StationCount { get; init; } = 1;

    public bool DepotHasSignal { get; init; } = true;

    public bool CrossingIsStation { get; init; }

    /// <summary>
    /// Changes to the built train before its set-up: some starts the tests place it in (heading for the station
    /// before any depot) are ones the validator refuses in a level file.
    /// </summary>
    public Action<Train>? ConfigureTrain { get; init; }

    public Wagon[] Wagons => Train.wagons;

    /// <summary>Registers the level as the only scene and loads it; after this the first frame has run.</summary>
    public TestLevel Load(HeadlessHost host)
    {
        Assets.Root = TestLevelAssets.Root;
        var level = Describe();
        host.Scene(SceneName, () => Build(level));
        SceneManager.LoadScene(0);
        host.Step();
        return this;
    }

    private Level Describe()
    {
        if (StationCount > TestLevelAssets.MaxStations) throw new ArgumentOutOfRangeException(nameof(StationCount));
        var nodes = new List<DataNode>
        {
            new(Node.Type.Depot, 0, new Vector2(0, 0)),
            new(Node.Type.Intersection, 1, new Vector2(6, 0)),
            new(Node.Type.Station, 2, new Vector2(12, 3)),
            new(CrossingIsStation ? Node.Type.Station : Node.Type.Intersection, 3, new Vector2(12, -3)),
        };
        var stations = CrossingIsStation ? new List<int> { 2, 3 } : [2];
        for (int s = stations.Count; s < StationCount; s++)
        {
            stations.Add(nodes.Count);
            nodes.Add(new DataNode(Node.Type.Station, nodes.Count, new Vector2(-6, 3 * s)));
        }

        var file = new LevelFile { name = "test level", taps = Taps };
        var curves = new List<DataPath>();
        var ends = new List<LevelTrack>();
        void Track(int first, int last, params Vector2[] between)
        {
            var from = new Vector2(nodes[first].x, nodes[first].y);
            var to = new Vector2(nodes[last].x, nodes[last].y);
            // Straight tracks keep the point counts easy to reason about.
            Vector2[] points = between.Length == 0 ? [from, from + (to - from) / 3f, from + (to - from) * 2f / 3f, to] : [from, .. between, to];
            var name = PathManager.TrackName(ends.Count, first, last);
            curves.Add(new DataPath(name, false, false, points));
            ends.Add(new LevelTrack { name = name, firstNode = first, lastNode = last });
        }
        Track(0, 1);
        Track(1, 2);
        Track(1, 3);
        // d leaves upwards and arrives from below, curved.
        Track(1, 3, new Vector2(6, 1), new Vector2(12, -4));
        Track(2, 0);
        Track(3, 0);
        ends[0].forbiddenPaths = [ends[3].name];
        ends[2].forbiddenPaths = [ends[3].name];
        file.tracks = ends.ToArray();

        var signals = new List<LevelSignal>
        {
            new() { node = 1, signs = [Marker(ends[1], 1, 1.5f), Marker(ends[2], 1, -1.5f)] },
            new() { node = 2, semaphores = [Marker(ends[4], -1, 1)] },
        };
        if (CrossingIsStation) signals.Add(new() { node = 3, semaphores = [Marker(ends[5], -1, -1)] });
        if (DepotHasSignal) signals.Add(new() { node = 0, voice = "depot" });
        file.signals = signals.ToArray();

        var slots = new List<LevelSlot>();
        foreach (int s in stations)
            for (int i = 0; i < 6; i++)
                slots.Add(new LevelSlot { node = s, x = nodes[s].x - 2.5f + i, y = nodes[s].y + 3f });
        file.cargo = new LevelCargo
        {
            collectibesOfNode = 6,
            nodes = stations.Count,
            drag = TestLevelAssets.Sound("drag"),
            drop = TestLevelAssets.Sound("drop"),
            fail = TestLevelAssets.Sound("fail"),
            placeholders = slots.ToArray(),
        };
        var library = new CargoKind[TestLevelAssets.KindCount(stations.Count)];
        for (int k = 0; k < library.Length; k++)
            library[k] = new CargoKind
            {
                id = $"kind {k}",
                image = TestLevelAssets.KindPicture(k),
                voice = new() { [VoiceLanguage.English] = TestLevelAssets.KindVoice(k) },
            };

        file.train = new LevelTrain
        {
            path = ends[4].name,
            wagons = 2,
            music = TestLevelAssets.Sound("music"),
            trainEngine = TestLevelAssets.Sound("engine"),
            trainWhistle = TestLevelAssets.Sound("whistle"),
            trainSiding = TestLevelAssets.Sound("siding"),
            trainEmpty = TestLevelAssets.Sound("empty"),
            voiceIntro = "intro",
            voiceFull = "full",
        };
        return new Level("test level", file, new DataNodes { dataNode = nodes.ToArray() }, new DataPaths { dataPath = curves.ToArray() }, library);
    }

    private static LevelMarker Marker(LevelTrack track, float x, float y) => new() { path = track.name, x = x, y = y };

    private void Build(Level level)
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();

        var safeFrame = new GameObject("SafeFrame");
        for (int i = 0; i < 2; i++) new GameObject("Strip", safeFrame.Transform).AddComponent<SpriteRenderer>();
        safeFrame.AddComponent<SafeFrame>();

        SceneKit.AddSpeaker();

        var built = LevelBuilder.Build(level, VoiceLanguage.English)
            ?? throw new InvalidOperationException("The test level was refused: " + string.Join("; ", LevelValidator.Validate(level)));
        Depot = built.Nodes[0];
        Junction = built.Nodes[1];
        Station = built.Nodes[2];
        Crossing = built.Nodes[3];
        foreach (var slot in level.File.cargo.placeholders)
            if (!Stations.Contains(built.Nodes[slot.node])) Stations.Add(built.Nodes[slot.node]);
        (A, B, C, D, E, F) = (built.Tracks[0], built.Tracks[1], built.Tracks[2], built.Tracks[3], built.Tracks[4], built.Tracks[5]);
        Train = built.Train;
        ConfigureTrain?.Invoke(Train);
        Cargo = built.Cargo;
        Signals = built.Signals;
        JunctionSignal = built.SignalOfNode[1]!;
        StationSignal = built.SignalOfNode[2]!;
        DepotSignal = built.SignalOfNode[0];
        SignB = MarkerOf<Sign>(JunctionSignal, B);
        SignC = MarkerOf<Sign>(JunctionSignal, C);
        SemaphoreE = MarkerOf<Semaphore>(StationSignal, E);
        if (CrossingIsStation) SemaphoreF = MarkerOf<Semaphore>(built.SignalOfNode[3]!, F);

        // Never offered after a, which forbids d: the validator refuses such a sign, and a tap on it must be harmless.
        SignD = LevelBuilder.AddMarker<Sign>(JunctionSignal.GameObject, new LevelMarker { x = -1, y = -1.5f }, Taps.sign, D);
        // A slot without a station is ignored.
        new GameObject("Loose slot", Cargo.Transform).AddComponent<Placeholder>();
    }

    private static T MarkerOf<T>(Signal signal, PathBuilder track) where T : SignalMarker
    {
        var markers = new List<T>();
        signal.GameObject.GetComponentsInChildren(markers);
        return markers.Single(m => m.path == track);
    }

    public Vector2 WorldOf(Component c)
    {
        var p = c.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Runs the train until it stands (or a frame limit), returning whether it stopped.</summary>
    public bool RunUntilStopped(HeadlessHost host, int maxFrames = 3000) => host.StepUntil(() => !Train.trainMove, maxFrames);

    public ParticleSystem Smoke => Train.wagons[0].GetComponentInChildren<ParticleSystem>()!;
}

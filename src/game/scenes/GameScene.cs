using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The game scene: the map, the railroad with its train, the mixer and the safe frame, and the fade overlay the
/// director clears once the scene has loaded. The railroad here is a plain oval through a depot, which keeps the
/// train running until the shipped level takes its place.
/// </summary>
public static class GameScene
{
    public const string MeadowPicture = "pictures/map/meadow.png";
    public const string DepotPicture = "pictures/buildings/depot-red.png";
    public const string LocomotivePicture = "pictures/train/locomotive.png";
    public const string WagonPicture = "pictures/train/wagon-red.png";
    public const string Music = "music/game.ogg";
    public const string Engine = "sounds/engine.wav";
    public const string Whistle = "sounds/whistle.wav";
    public const string Siding = "sounds/siding.wav";
    public const string Empty = "sounds/empty.wav";
    public const string Click = "sounds/click.wav";
    public const string IntroLine = "intro";
    public const string FullLine = "full";

    private const float MeadowTile = 4f;
    private const int Wagons = 2;
    private const int Axles = 6;

    // The oval's half-width and half-height, and how far a quarter's control points reach along its tangents.
    private static readonly Vector2 Oval = new(6f, 3f);
    private const float Kappa = 0.5523f;

    public static void Build()
    {
        SceneKit.AddCamera(new Color(0.55f, 0.78f, 0.45f));
        SceneKit.AddSafeFrame();
        SceneKit.AddSpeaker();
        BuildMap();
        var startTrack = BuildRailroad();
        BuildTrain(startTrack);
        SceneKit.AddTransition();
    }

    private static void BuildMap()
    {
        var map = new GameObject("Map");
        map.AddComponent<Map>();
        for (int x = -4; x <= 4; x++)
            for (int y = -2; y <= 2; y++)
                SceneKit.AddPicture("Meadow", map.Transform, MeadowPicture, new Vector3(x * MeadowTile, y * MeadowTile, 0f), new Vector2(MeadowTile), -10);
    }

    /// <summary>Four nodes round the oval, the depot at the bottom; returns the track that ends at the depot.</summary>
    private static PathBuilder BuildRailroad()
    {
        var railroad = new GameObject("Railroad");
        var nodeObject = new GameObject("Nodes", railroad.Transform);
        var depot = AddNode(nodeObject, Node.Type.Depot, new Vector2(0f, -Oval.Y));
        var right = AddNode(nodeObject, Node.Type.Intersection, new Vector2(Oval.X, 0f));
        var top = AddNode(nodeObject, Node.Type.Intersection, new Vector2(0f, Oval.Y));
        var left = AddNode(nodeObject, Node.Type.Intersection, new Vector2(-Oval.X, 0f));
        nodeObject.AddComponent<NodeManager>();
        SceneKit.AddPicture("Depot building", depot.Transform, DepotPicture, new Vector3(0f, -1.4f, 0f), new Vector2(3.25f, 2.125f), 1);

        var tracks = new GameObject("Paths", railroad.Transform);
        // Counter-clockwise: each quarter leaves along the oval's tangent and arrives along the next one.
        AddQuarter(tracks, depot, right, new Vector2(1f, 0f), new Vector2(0f, 1f));
        AddQuarter(tracks, right, top, new Vector2(0f, 1f), new Vector2(-1f, 0f));
        AddQuarter(tracks, top, left, new Vector2(-1f, 0f), new Vector2(0f, -1f));
        var intoDepot = AddQuarter(tracks, left, depot, new Vector2(0f, -1f), new Vector2(1f, 0f));
        tracks.AddComponent<PathManager>();
        railroad.AddComponent<Railroad>();
        return intoDepot;
    }

    private static Node AddNode(GameObject manager, Node.Type type, Vector2 position)
    {
        var go = new GameObject(NodeManager.NodeName(manager.Transform.ChildCount), manager.Transform);
        go.Transform.LocalPosition = new Vector3(position, 0f);
        var node = go.AddComponent<Node>();
        node.type = type;
        return node;
    }

    private static PathBuilder AddQuarter(GameObject manager, Node first, Node last, Vector2 leaving, Vector2 arriving)
    {
        var a = first.Position;
        var b = last.Position;
        var reach = new Vector2(Oval.X * Kappa, Oval.Y * Kappa);
        var track = new GameObject($"{first.Name}→{last.Name}", manager.Transform).AddComponent<PathBuilder>();
        track.firstNode = first;
        track.lastNode = last;
        track.path = new Path(first, last) { Points = [a, a + leaving * reach, b - arriving * reach, b] };

        var line = track.GameObject.AddComponent<LineRenderer>();
        line.Points = track.path.CalculateEvenlySpacedPoints(0.25f);
        line.Width = 0.3f;
        line.Color = new Color(0.45f, 0.3f, 0.2f);
        return track;
    }

    private static void BuildTrain(PathBuilder startTrack)
    {
        var trainObject = new GameObject("Train");
        for (int w = 0; w <= Wagons; w++)
        {
            var picture = w == 0 ? LocomotivePicture : WagonPicture;
            var size = w == 0 ? new Vector2(0.75f, 1.438f) : new Vector2(0.75f, 1.375f);
            var vehicle = SceneKit.AddPicture(w == 0 ? "Locomotive" : $"Wagon {w}", trainObject.Transform, picture, Vector3.Zero, size, 5).GameObject;
            vehicle.AddComponent<CircleCollider2D>().Radius = 0.45f;
            var puff = new GameObject("Smoke", vehicle.Transform);
            puff.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
            puff.AddComponent<ParticleSystem>();
            vehicle.AddComponent<Wagon>().id = w;
        }
        for (int k = 0; k < Axles; k++) new GameObject($"Axle {k}", trainObject.Transform).AddComponent<Axle>();

        var train = trainObject.AddComponent<Train>();
        train.path = startTrack;
        train.music = Assets.Clip(Music);
        train.button = Assets.Clip(Click);
        train.trainEngine = Assets.Clip(Engine);
        train.trainWhistle = Assets.Clip(Whistle);
        train.trainSiding = Assets.Clip(Siding);
        train.trainEmpty = Assets.Clip(Empty);
        var voices = VoiceLines.Read();
        train.voiceIntro = Assets.Clip(voices.FileOf(IntroLine, VoiceLanguage.Current));
        train.voiceFull = Assets.Clip(voices.FileOf(FullLine, VoiceLanguage.Current));
    }
}

using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// A small railroad inside the safe frame: six nodes and seven curved tracks, drawn as two rails with sleepers
/// along each track's evenly spaced points, nodes as coloured markers, every label named by the editor's rules.
/// Resizing the window refits the design frame and moves the cover strips.
/// </summary>
public static class RailroadDemo
{
    private const float Spacing = 0.1f;
    private const float Gauge = 0.09f;

    private static readonly (Node.Type Type, Vector2 Position)[] NodeLayout =
    [
        (Node.Type.Depot, new(-6.2f, -3f)),
        (Node.Type.Intersection, new(-2.6f, -2.6f)),
        (Node.Type.Station, new(-3.6f, 2.6f)),
        (Node.Type.Intersection, new(1.8f, 0.2f)),
        (Node.Type.Station, new(6f, 3f)),
        (Node.Type.Station, new(6f, -3f)),
    ];

    // First node, last node, sideways bend of the curve.
    private static readonly (int First, int Last, float Bend)[] TrackLayout =
    [
        (0, 1, -0.4f),
        (1, 2, 1.2f),
        (1, 3, -0.8f),
        (2, 3, 1.0f),
        (3, 4, 0.6f),
        (3, 5, -0.6f),
        (4, 5, -1.4f),
    ];

    public static void Build()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Background = Color.FromRgb(0x2E3440);

        SceneKit.AddSafeFrame();

        var map = new GameObject("Map");
        map.AddComponent<Map>();
        Meadow(map.Transform);
        var root = new GameObject("Railroad", map.Transform);
        var nodeManager = new GameObject("Nodes", root.Transform).AddComponent<NodeManager>();
        var pathManager = new GameObject("Paths", root.Transform).AddComponent<PathManager>();

        var nodes = new Node[NodeLayout.Length];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = NodeMarker(nodeManager, NodeLayout[i].Type, NodeLayout[i].Position);
        nodeManager.NameNodes();

        for (int i = 0; i < TrackLayout.Length; i++)
        {
            var (first, last, bend) = TrackLayout[i];
            var track = new GameObject("Track", pathManager.Transform).AddComponent<PathBuilder>();
            track.firstNode = nodes[first];
            track.lastNode = nodes[last];
            track.path = BentCurve(nodes[first].Position, nodes[last].Position, bend);
        }
        // The ring round the two stations on the right may not be left straight back towards the junction.
        pathManager.Init();
        pathManager.PathBuilders[6].forbiddenPaths = [pathManager.PathBuilders[4], pathManager.PathBuilders[5]];
        pathManager.NamePaths();
        for (int i = 0; i < pathManager.PathBuilders.Length; i++) Rails(pathManager.PathBuilders[i]);

        root.AddComponent<Railroad>();
    }

    // The design frame's own ground, so the fitted area shows against the view's leftover bands.
    private static void Meadow(Transform map)
    {
        var ground = new GameObject("Meadow", map).AddComponent<ShapeRenderer>();
        ground.Shape = ShapeKind.Rectangle;
        ground.Size = new Vector2(16f, 9f);
        ground.Color = Color.FromRgb(0x8CC46A);
        ground.SortingOrder = -10;
    }

    private static Node NodeMarker(NodeManager manager, Node.Type type, Vector2 position)
    {
        var node = new GameObject("Node", manager.Transform).AddComponent<Node>();
        node.type = type;
        node.Position = position;

        var disc = node.GameObject.AddComponent<ShapeRenderer>();
        disc.Size = new Vector2(0.55f, 0.55f);
        disc.Color = Color.White;
        disc.SortingOrder = 5;
        var rim = new GameObject("Rim", node.Transform).AddComponent<ShapeRenderer>();
        rim.Size = new Vector2(0.55f, 0.55f);
        rim.Outline = 0.08f;
        rim.Color = Node.OverlayColor(type);
        rim.SortingOrder = 6;
        return node;
    }

    /// <summary>One segment whose handles sit a third of the way along, pushed sideways by <paramref name="bend"/>.</summary>
    private static Path BentCurve(Vector2 from, Vector2 to, float bend)
    {
        var along = to - from;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * bend;
        var path = new Path(from);
        path.Points = [from, from + along / 3f + side, to - along / 3f + side, to];
        return path;
    }

    private static void Rails(PathBuilder track)
    {
        var points = track.path.CalculateEvenlySpacedPoints(Spacing, 1f);
        int n = points.Length;
        var left = new Vector2[n];
        var right = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var forward = Vector2.Normalize(points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)]);
            var normal = new Vector2(-forward.Y, forward.X) * Gauge;
            left[i] = points[i] + normal;
            right[i] = points[i] - normal;
            if (i % 3 == 0) Sleeper(track.Transform, points[i], forward);
        }
        Rail(track.Transform, left);
        Rail(track.Transform, right);

        var label = new GameObject("Label", track.Transform).AddComponent<TextRenderer>();
        label.Text = track.Name;
        label.Height = 0.35f;
        label.Color = Color.Black;
        label.SortingOrder = 8;
        var anchor = points[n / 2] + new Vector2(0f, 0.45f);
        label.Transform.LocalPosition = new Vector3(anchor, 0f);
    }

    private static void Rail(Transform track, Vector2[] points)
    {
        var rail = new GameObject("Rail", track).AddComponent<LineRenderer>();
        rail.Points = points;
        rail.Width = 0.035f;
        rail.Color = Color.FromRgb(0x4A4F57);
        rail.SortingOrder = 2;
    }

    private static void Sleeper(Transform track, Vector2 at, Vector2 forward)
    {
        var sleeper = new GameObject("Sleeper", track);
        sleeper.Transform.LocalPosition = new Vector3(at, 0f);
        sleeper.Transform.LocalRotation = MathF.Atan2(forward.Y, forward.X) * (180f / MathF.PI);
        var shape = sleeper.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Rectangle;
        shape.Size = new Vector2(0.07f, 0.3f);
        shape.Color = Color.FromRgb(0x7A5230);
        shape.SortingOrder = 1;
    }
}

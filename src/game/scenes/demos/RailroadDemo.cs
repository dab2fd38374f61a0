using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// A small railroad inside the safe frame, built by the level builder from its level folder: six nodes and eight
/// curved tracks, a locomotive that sets off at once and waits at each switch for a tap on a sign. Over the map,
/// the nodes as coloured markers and every track labelled by the editor's naming rules. Resizing the window refits
/// the design frame and moves the cover strips.
/// </summary>
public static class RailroadDemo
{
    /// <summary>The demo's level folder, relative to the assets.</summary>
    public const string Folder = "demo/railroad";

    private const int OverlayOrder = 5;

    public static void Build()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Background = Color.FromRgb(0x2E3440);

        SceneKit.AddSafeFrame();
        SceneKit.AddSpeaker();
        var level = LevelBuilder.Build(Assets.PathOf(Folder));
        if (level == null) return;
        for (int i = 0; i < level.Nodes.Length; i++) NodeMarker(level.Nodes[i]);
        for (int i = 0; i < level.Tracks.Length; i++) Label(level.Tracks[i]);
        new GameObject("Set off").AddComponent<SetOff>();
    }

    private static void NodeMarker(Node node)
    {
        var disc = node.GameObject.AddComponent<ShapeRenderer>();
        disc.Size = new Vector2(0.55f, 0.55f);
        disc.Color = Color.White;
        disc.SortingOrder = OverlayOrder;
        var rim = new GameObject("Rim", node.Transform).AddComponent<ShapeRenderer>();
        rim.Size = new Vector2(0.55f, 0.55f);
        rim.Outline = 0.08f;
        rim.Color = Node.OverlayColor(node.type);
        rim.SortingOrder = OverlayOrder + 1;
    }

    /// <summary>The track's name half-way along it, a little above the rails.</summary>
    private static void Label(PathBuilder track)
    {
        var points = track.path.CalculateEvenlySpacedPoints(0.1f, 1f);
        var label = new GameObject("Label", track.Transform).AddComponent<TextRenderer>();
        label.Text = track.Name;
        label.Height = 0.35f;
        label.Color = Color.Black;
        label.SortingOrder = OverlayOrder + 3;
        label.Transform.LocalPosition = new Vector3(points[points.Length / 2] + new Vector2(0f, 0.45f), 0f);
    }

    /// <summary>Starts the locomotive once the scene is up, as the director does after the game scene's fade.</summary>
    private sealed class SetOff : Component
    {
        protected override void Start() => FindObjectOfType<Train>()?.Go();
    }
}

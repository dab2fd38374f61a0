using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

/// <summary>
/// The level editor in a headless host, worked the way a person works it: the mouse on map points, keys pressed
/// and held. The level folder is a fresh temporary one unless a level to copy is named.
/// </summary>
internal sealed class EditorDriver : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Parent;
    private readonly bool ownsParent;

    /// <param name="parent">The folder the level's folder lies in; when given, it is left there afterwards.</param>
    public EditorDriver(string? copyOf = null, string name = "new-level", string? parent = null)
    {
        ownsParent = parent == null;
        Parent = parent ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Parent);
        Folder = System.IO.Path.Combine(Parent, name);
        if (copyOf != null && !Directory.Exists(Folder))
        {
            Directory.CreateDirectory(Folder);
            foreach (var file in Directory.GetFiles(Game.Level.FolderOf(copyOf)))
                File.Copy(file, System.IO.Path.Combine(Folder, System.IO.Path.GetFileName(file)));
        }
        Session = EditorSession.Open(Folder);
        EditorScene.Register(Host.World.Scenes, Session);
        SceneManager.LoadScene(0);
        Host.Step();
    }

    /// <summary>
    /// Two nodes and one track of two segments, bent so every point differs from its neighbours, selected with the
    /// track tool.
    /// </summary>
    public static EditorDriver WithBentTrack()
    {
        var e = new EditorDriver();
        var doc = e.Doc;
        var first = doc.AddNode(new Vector2(-6, 0), Node.Type.Depot);
        var last = doc.AddNode(new Vector2(6, 1), Node.Type.Station);
        var track = doc.AddTrack(first, last);
        track.path.SplitSegment(new Vector2(0, 3), 0);
        e.Editor.Refresh();
        e.Press(Key.V);
        e.Click(On(track, 1, 0.5f));
        Assert.Same(track, e.Editor.Selected.Track);
        return e;
    }

    /// <summary>
    /// A level with problems in three kinds of place: a cargo slot on a junction, a track whose curve leaves its
    /// first node, and no start track for the train.
    /// </summary>
    public static EditorDriver WithProblems()
    {
        var e = new EditorDriver();
        var doc = e.Doc;
        var junction = doc.AddNode(new Vector2(4, 5), Node.Type.Intersection);
        var station = doc.AddNode(new Vector2(-6, -2), Node.Type.Station);
        var track = doc.AddTrack(junction, station);
        doc.AddSlot(junction, new Vector2(1, 1));
        track.path.MovePoint(0, new Vector2(3, 3));
        e.Editor.Refresh();
        return e;
    }

    public string Folder { get; }

    public EditorSession Session { get; }

    public LevelEditor Editor => Component.FindObjectOfType<LevelEditor>() ?? throw new InvalidOperationException("The editor scene is not loaded.");

    public LevelDocument Doc => Session.Document;

    public Node[] Nodes => Doc.NodeList;

    public PathBuilder[] Tracks => Doc.TrackList;

    public PathBuilder Track(string name) => Array.Find(Tracks, t => t.Name == name) ?? throw new InvalidOperationException($"No track {name}.");

    public void Press(Key key)
    {
        Host.World.Input.PressKey(key);
        Host.Step();
    }

    /// <summary>
    /// F5, then the frames until the played scene is built: the editor goes on drawing while the level is checked
    /// and its tracks laid on a worker. Each frame takes a display frame's time, as it does in a window.
    /// </summary>
    public void PressPlay()
    {
        Press(Key.F5);
        Assert.True(Host.StepUntil(() =>
        {
            if (SceneManager.ActiveScene.Name == EditorScene.Play) return true;
            Thread.Sleep(16);
            return false;
        }, 600));
    }

    public void Ctrl(Key key)
    {
        Host.World.Input.SetKeyHeld(Key.Ctrl, true);
        Host.World.Input.PressKey(key);
        Host.Step();
        Host.World.Input.SetKeyHeld(Key.Ctrl, false);
        Host.Step();
    }

    public void Click(Vector2 world)
    {
        Host.MoveMouseToWorld(world);
        Host.Step();
        Host.Click();
    }

    public void Drag(Vector2 from, Vector2 to)
    {
        Host.MoveMouseToWorld(from);
        Host.Step();
        Host.HoldMouse(true);
        Host.Step();
        for (int i = 1; i <= 4; i++)
        {
            Host.MoveMouseToWorld(Vector2.Lerp(from, to, i / 4f));
            Host.Step();
        }
        Host.HoldMouse(false);
        Host.Step();
    }

    /// <summary>A point on a track's curve: segment and parameter.</summary>
    public static Vector2 On(PathBuilder track, int segment, float t)
    {
        var p = track.path.GetPointsInSegment(segment);
        return Bezier.EvaluateCubic(p[0], p[1], p[2], p[3], t);
    }

    /// <summary>The level's state as saved, without the saving time.</summary>
    public static LevelSnapshot Timeless(Level level)
    {
        level.Nodes.dateTime = "";
        level.Paths.dateTime = "";
        return LevelSnapshot.Of(level);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!ownsParent) return;
        try
        {
            Directory.Delete(Parent, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.Bench;

/// <summary>
/// The level editor on a copy of the meadow level, headless: what one frame of dragging an anchor costs (the curve
/// edit, then the level checked again and drawn anew), and what one undo step costs (the level as its files).
/// </summary>
[MemoryDiagnoser]
public class EditorBenchmarks
{
    private HeadlessHost host = null!;
    private EditorSession session = null!;
    private LevelEditor editor = null!;
    private PathBuilder track = null!;
    private string folder = "";
    private Vector2 anchor;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        folder = System.IO.Path.Combine(host.DataFolder, "meadow");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Game.Level.FolderOf("meadow")))
            File.Copy(file, System.IO.Path.Combine(folder, System.IO.Path.GetFileName(file)));
        session = EditorSession.Open(folder);
        EditorScene.Register(host.World.Scenes, session);
        SceneManager.LoadScene(0);
        host.Step();
        editor = Component.FindObjectOfType<LevelEditor>() ?? throw new InvalidOperationException("No editor.");
        track = Array.Find(session.Document.TrackList, t => t.path.NumPoints == 7) ?? throw new InvalidOperationException("No track of two segments.");
        anchor = track.path[3];
        if (editor.Problems.Count != 0) throw new InvalidOperationException("The meadow should open without problems.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The figure means something only if every frame drew the level anew.
        if (editor.Problems.Count != 0) throw new InvalidOperationException("The dragged level grew problems.");
        host.Dispose();
    }

    /// <summary>
    /// A whole frame of the editor's scene while an anchor is dragged: the anchor moves a little, as under the
    /// mouse, and in the frame the editor checks the level, draws it anew and the old drawing is destroyed.
    /// </summary>
    [Benchmark]
    public void DragFrame()
    {
        frame++;
        track.path.MovePoint(3, anchor + new Vector2(0f, (frame % 20) * 0.05f));
        session.History.Touch();
        host.Step();
    }

    /// <summary>The state kept before every edit and compared after it.</summary>
    [Benchmark]
    public LevelSnapshot UndoStep() => session.Capture();
}

/*
 * Checks the names the level editor shows for nodes, tracks, signals, slots and axles, and the
 * problems it lists with their map places. Each test owns an EditorDriver, sets up its document,
 * then works the editor by direct calls, clicks or keys and reads back its lists or what the scene
 * draws. Where a test edits the document directly, it calls Refresh before looking at the editor.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

public class OverlayNameTests
{
    /// <summary>
    /// Reads the text from the renderers in the scene, so a match proves that a name is drawn and
    /// not merely stored.
    /// </summary>
    private static List<string> Labels()
    {
        var labels = new List<TextRenderer>();
        Component.FindObjectsOfType(labels);
        return labels.Select(l => l.Text).ToList();
    }

    [Fact]
    public void Nodes_tracks_signals_slots_and_axles_are_named_by_the_editor_rules()
    {
        using var e = new EditorDriver();
        var doc = e.Doc;
        // Node ids follow the order of adding: the depot becomes 0 and the station 1, which the
        // track names below rely on.
        var depot = doc.AddNode(new Vector2(-10, 0), Node.Type.Depot);
        var station = doc.AddNode(new Vector2(10, 0), Node.Type.Station);
        // 28 tracks: the 27th and 28th are lettered past the alphabet.
        for (int i = 0; i < 28; i++) doc.AddTrack(i % 2 == 0 ? depot : station, i % 2 == 0 ? station : depot);
        doc.ToggleMarker(station, doc.TrackList[0]);
        doc.AddSlot(station, new Vector2(11, 2));
        doc.AddSlot(station, new Vector2(12, 2));
        doc.SetStart(doc.TrackList[0], Train.Location.LastNode);
        e.Editor.Refresh();
        // Close in, where the small names are drawn.
        Camera.Main!.OrthographicSize = SceneKit.ViewHalfHeight;
        e.Host.Step();

        Assert.Equal(["0", "1"], e.Nodes.Select(n => n.Name));
        var names = e.Tracks.Select(t => t.Name).ToArray();
        // Even indices run 0→1 and odd ones 1→0, so index 25 is "z 1→0" and index 26 starts the
        // capitals with "A 0→1".
        Assert.Equal(["a 0→1", "b 1→0", "z 1→0", "A 0→1", "B 1→0"], new[] { names[0], names[1], names[25], names[26], names[27] });
        var labels = Labels();
        Assert.Contains("0", labels);
        Assert.Contains("B 1→0", labels);
        Assert.Contains("Signal Node 1 Station", labels);
        Assert.Contains("Node 1 Collectible 0", labels);
        Assert.Contains("Node 1 Collectible 1", labels);
        Assert.Equal(["Axle 0", "Axle 1", "Axle 2", "Axle 3", "Axle 4", "Axle 5"], e.Editor.View.Axles.Select(a => a.Name));
        Assert.All(e.Editor.View.Axles, a => Assert.Contains(a.Name, labels));
    }

    [Fact]
    public void Deleting_a_node_renumbers_the_rest_and_renames_their_tracks_and_slots()
    {
        using var e = new EditorDriver();
        var doc = e.Doc;
        var a = doc.AddNode(new Vector2(-10, 0), Node.Type.Depot);
        var b = doc.AddNode(new Vector2(0, 0), Node.Type.Intersection);
        var c = doc.AddNode(new Vector2(10, 0), Node.Type.Station);
        doc.AddTrack(a, b);
        doc.AddTrack(b, c);
        doc.AddTrack(c, a);
        doc.AddSlot(c, new Vector2(10, 2));
        e.Editor.Refresh();

        // Node b stands at the origin, so this click selects it and X deletes it.
        e.Click(new Vector2(0, 0));
        e.Press(Key.X);

        Assert.Equal(["0", "1"], e.Nodes.Select(n => n.Name));
        // The two tracks that touched b go with it. The survivor ran from c to a, and as c drops
        // from 2 to 1 it becomes "a 1→0".
        Assert.Equal(["a 1→0"], e.Tracks.Select(t => t.Name));
        Assert.Equal(1, Assert.Single(LevelRecords.ToLevel(doc, e.Folder).File.cargo.placeholders).node);
    }

    [Fact]
    public void Problems_are_listed_with_the_place_they_name()
    {
        using var e = EditorDriver.WithProblems();
        var track = e.Tracks[0];

        var problems = e.Editor.Problems;
        Assert.Contains(problems, p => p.Text == "Cargo slot 0 belongs to node 0, which is not a station" && p.Place == new Vector2(1, 1));
        var end = Assert.Single(problems, p => p.Text.StartsWith("Track 'a 0→1' does not begin", StringComparison.Ordinal));
        Assert.Equal(track.LabelAnchor() - new Vector2(0, 1), end.Place);
        // A problem with no spot on the map has a null place; on failure the message prints the
        // whole list.
        Assert.True(problems.Any(p => p.Text.StartsWith("The train's start track", StringComparison.Ordinal) && p.Place == null), string.Join("\n", problems));
        // Tab brings each place into the middle of the view in turn.
        e.Press(Key.Tab);
        var first = problems.First(p => p.Place != null);
        Assert.Equal(first.Place!.Value, new Vector2(Camera.Main!.Transform.Position.X, Camera.Main.Transform.Position.Y));
        // The total of 2 leaves out the start track's problem, which has no place to go to.
        Assert.StartsWith("Problem 1 of 2: ", e.Session.Message);
        // A ring round every place named.
        var rings = new List<ShapeRenderer>();
        Component.FindObjectsOfType(rings);
        Assert.Equal(problems.Count(p => p.Place != null), rings.Count(r => r.Name == "Problem"));
    }
}

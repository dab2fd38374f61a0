/*
 * Builds and edits levels with the editor's own mouse and key input, then checks the document, the
 * saved files and a game played from them. BuildLoop lays out a complete small level step by step;
 * AddTrack and Bend serve it and rely on a newly laid track being last in the list and selected.
 * The other tests cover a track whose starting node vanishes and a station dragged with all that
 * belongs to it. Every test opens its own driver, so none depends on another's level.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Play;
using Whistlestop.GameTests.Scenario;

namespace Whistlestop.GameTests.Editor;

public class AuthoringTests
{
    private static readonly Vector2 DepotAt = new(-8, 0), JunctionAt = new(-3, 0), StationAt = new(8, 0);

    /// <summary>
    /// Lays out, with the mouse and keys only, a depot, a junction with two ways to a station, and the way back:
    /// signs at the junction, a semaphore and six slots at the station, a depot voice and the train's start.
    /// </summary>
    private static void BuildLoop(EditorDriver e)
    {
        // The order of these clicks fixes the node names 0, 1 and 2, which the saved file's checks
        // rely on.
        e.Press(Key.N);
        e.Click(DepotAt);
        e.Press(Key.Two);
        e.Click(JunctionAt);
        e.Click(StationAt);
        e.Press(Key.Three);

        e.Press(Key.T);
        e.Click(DepotAt);
        e.Click(JunctionAt);
        // The first track stays straight: without a bend it is not split and merely gets automatic
        // handles.
        Bend(e, e.Tracks[^1], null);
        Bend(e, AddTrack(e, JunctionAt, StationAt), new Vector2(2.5f, 4f));
        Bend(e, AddTrack(e, JunctionAt, StationAt), new Vector2(2.5f, -3f));
        Bend(e, AddTrack(e, StationAt, DepotAt), new Vector2(0f, -8f));
        // Tracks stand in the order they were laid, so index 0 is a, the way from the depot, and
        // b, c and d follow.
        var (b, c, d) = (e.Tracks[1], e.Tracks[2], e.Tracks[3]);

        // Each way to the station forbids the other after it, so the train always leaves the station by d.
        e.Press(Key.V);
        // The track selected first is the one that carries the ban, and the one clicked after F is
        // the one forbidden: here b's list gains c.
        e.Click(On(b));
        e.Press(Key.F);
        e.Click(On(c));
        e.Press(Key.V);
        e.Click(On(c));
        e.Press(Key.F);
        e.Click(On(b));

        e.Press(Key.G);
        // Points near a track's beginning are clicked, so the marks for b and c land at the
        // junction and the one for d at the station, where d begins.
        e.Click(EditorDriver.On(b, 0, 0.3f));
        e.Click(EditorDriver.On(c, 0, 0.3f));
        e.Click(EditorDriver.On(d, 0, 0.3f));

        e.Press(Key.V);
        // The station is selected before the slot tool is taken, and all six slots are later
        // counted as belonging to one node.
        e.Click(StationAt);
        e.Press(Key.C);
        // Two rows of three: i % 3 picks the column and i < 3 the row. For i = 4 the offset is
        // (3.8, -1.2), which puts the slot at (11.8, -1.2).
        for (int i = 0; i < 6; i++) e.Click(StationAt + new Vector2(2.5f + 1.3f * (i % 3), i < 3 ? 1.4f : -1.2f));

        e.Press(Key.V);
        e.Click(DepotAt);
        e.Press(Key.W);

        e.Press(Key.K);
        // A point late in d's last segment is chosen, close to the depot; the file then records
        // the start as LastNode, heading Forward.
        e.Click(EditorDriver.On(d, d.path.NumSegments - 1, 0.8f));
        Assert.Same(d, e.Doc.StartTrack);
    }

    private static Vector2 On(PathBuilder track) => EditorDriver.On(track, 0, 0.5f);

    /// <summary>
    /// Returns the newest track, so it gives a wrong one if the two clicks lay nothing; Bend's
    /// first check would notice a track that is not selected.
    /// </summary>
    private static PathBuilder AddTrack(EditorDriver e, Vector2 from, Vector2 to)
    {
        e.Press(Key.T);
        e.Click(from);
        e.Click(to);
        return e.Tracks[^1];
    }

    /// <summary>Splits the new track in the middle, drags the new anchor to the bend, and lets the handles follow.</summary>
    private static void Bend(EditorDriver e, PathBuilder track, Vector2? bend)
    {
        // The keys below act on the selection, so the track must still be the selected one.
        Assert.Same(track, e.Editor.Selected.Track);
        if (bend is { } to)
        {
            e.Press(Key.A);
            e.Click(EditorDriver.On(track, 0, 0.5f));
            // One cubic segment has 4 points and a split adds 3, which makes the new anchor point
            // 3.
            Assert.Equal(7, track.path.NumPoints);
            // The add tool has to be put away before the drag, or the mouse would not be moving an
            // existing anchor.
            e.Press(Key.V);
            e.Click(On(track));
            e.Drag(track.path[3], to);
            Assert.True(Vector2.Distance(to, track.path[3]) < 1e-3f, $"{track.path[3]}");
        }
        e.Press(Key.U);
        Assert.True(track.path.AutoSetControlPoints);
    }

    [Fact]
    public void A_level_built_from_nothing_with_the_mouse_saves_loads_and_plays_to_its_station()
    {
        using var e = new EditorDriver();
        // The driver makes just the parent folder, so the level's own folder must come from the
        // save.
        Assert.False(Directory.Exists(e.Folder));
        BuildLoop(e);

        Assert.Equal(["0", "1", "2"], e.Nodes.Select(n => n.Name));
        Assert.Equal(["a 0→1", "b 1→2", "c 1→2", "d 2→0"], e.Tracks.Select(t => t.Name));
        // Comparing the texts rather than a count makes a failure print the problems themselves.
        Assert.Empty(e.Editor.Problems.Select(p => p.Text));
        e.Ctrl(Key.S);
        Assert.StartsWith("Saved to", e.Session.Message);
        // Sorted because the file system promises no order; the exact list also shows that the
        // save leaves no working files behind.
        Assert.Equal(["level.json", "nodes.json", "paths.json"], Directory.GetFiles(e.Folder).Select(System.IO.Path.GetFileName).Order());

        var saved = Game.Level.Load(e.Folder);
        Assert.NotNull(saved);
        // Both sides have their saving times blanked, since those would differ between two
        // otherwise equal levels.
        Assert.Equal(EditorDriver.Timeless(e.Session.Level()), EditorDriver.Timeless(saved));
        var file = saved.File;
        Assert.Equal(["c 1→2"], file.tracks[1].forbiddenPaths);
        Assert.Equal(["b 1→2"], file.tracks[2].forbiddenPaths);
        Assert.Equal(["b 1→2", "c 1→2"], file.signals.Single(s => s.node == 1).signs.Select(m => m.path));
        Assert.Equal(["d 2→0"], file.signals.Single(s => s.node == 2).semaphores.Select(m => m.path));
        Assert.StartsWith("depot", file.signals.Single(s => s.node == 0).voice);
        Assert.Equal((6, 1), (file.cargo.collectibesOfNode, file.cargo.nodes));
        Assert.Equal(("d 2→0", "Forward", "LastNode"), (file.train.path, file.train.direction, file.train.location));

        // The saved folder plays in the game: the depot deals, the junction asks, the station loads.
        using var game = new HeadlessHost();
        // Seeded before the scene is built, so that the random choices repeat from run to run.
        Rng.Seed(5);
        game.Scene("Game", () =>
        {
            SceneKit.AddCamera(Color.White);
            SceneKit.AddSafeFrame();
            SceneKit.AddSpeaker();
            Assert.NotNull(LevelBuilder.Build(Game.Level.Load(e.Folder), VoiceLanguage.English));
        });
        SceneManager.LoadScene(0);
        game.Step();
        var player = new MeadowPlayer(game);
        player.Train.Go();
        // From here the counts prove the route: one round dealt at the depot, one stop at the
        // junction, then arrival at node 2.
        var station = GameSceneFixture.RunToStation(player);
        Assert.Equal(2, station.Id);
        Assert.Equal(1, player.Rounds);
        Assert.Equal(1, player.JunctionStops);
        player.Answer();
        Assert.Equal(1, player.Loaded);
        Assert.Empty(game.Problems);
    }

    [Fact]
    public void A_track_begun_at_a_node_that_is_then_deleted_or_undone_is_not_laid()
    {
        // Here the station is placed second, so it is node 1 and the junction node 2.
        using var e = new EditorDriver();
        e.Press(Key.N);
        e.Click(DepotAt);
        e.Click(StationAt);
        e.Click(JunctionAt);
        e.Press(Key.T);
        e.Click(JunctionAt);
        e.Press(Key.X);
        Assert.Equal(2, e.Nodes.Length);
        // The track now begins at the station: the deleted junction is forgotten.
        e.Click(StationAt);
        // If the deleted junction were still held as the beginning, this click would have laid a
        // track.
        Assert.Empty(e.Tracks);
        e.Press(Key.Escape);

        e.Press(Key.T);
        e.Click(DepotAt);
        // Undo brings the junction back, and it also drops the beginning at the depot, so the next
        // click starts a track instead of ending one.
        e.Ctrl(Key.Z);
        Assert.Equal(3, e.Nodes.Length);
        e.Click(StationAt);
        Assert.Empty(e.Tracks);
        e.Click(DepotAt);
        // The station click became the new beginning, hence the direction 1→0.
        Assert.Equal(["a 1→0"], e.Tracks.Select(t => t.Name));
    }

    [Fact]
    public void Dragging_a_station_brings_its_tracks_building_slots_and_markers_along()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        var station = e.Nodes[4];
        // Loaded from the folder, which stays as it was because this test never saves; it serves
        // as the state before the drag.
        var before = Game.Level.Load(e.Folder)!;
        var delta = new Vector2(1.5f, -1f);
        e.Drag(station.Position, station.Position + delta);
        var after = e.Session.Level();

        Assert.Empty(e.Editor.Problems);
        Assert.Equal(new Vector2(before.Nodes.dataNode[4].x, before.Nodes.dataNode[4].y) + delta, station.Position, new Near());
        var slots = before.File.cargo.placeholders;
        for (int i = 0; i < slots.Length; i++)
        {
            // Slots of other nodes are checked with a zero shift, so a drag that carried along too
            // much fails as well.
            var shift = slots[i].node == 4 ? delta : Vector2.Zero;
            Assert.Equal(new Vector2(slots[i].x, slots[i].y) + shift, new Vector2(after.File.cargo.placeholders[i].x, after.File.cargo.placeholders[i].y), new Near());
        }
        // The same index is used in both levels, which holds as long as the drag leaves the order
        // of buildings alone.
        var building = Array.FindIndex(before.File.buildings, b => b.node == 4);
        Assert.Equal(before.File.buildings[building].x + delta.X, after.File.buildings[building].x, 3);
        // Markers stand relative to their node: their offsets do not change.
        Assert.Equal(before.File.signals.Single(s => s.node == 4).semaphores.Select(m => (m.x, m.y)),
            after.File.signals.Single(s => s.node == 4).semaphores.Select(m => (m.x, m.y)));
        // A track's first node sits at path point 0 and its last node at the final point; the ends
        // must match the station exactly, without tolerance.
        foreach (var t in e.Tracks.Where(t => t.firstNode == station || t.lastNode == station))
            Assert.Equal(station.Position, t.firstNode == station ? t.path[0] : t.path[t.path.NumPoints - 1]);
    }

    /// <summary>
    /// Compares positions with a small tolerance, because a drag passes through screen coordinates
    /// and floats.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// A constant hash keeps the contract that equal values hash alike, which nearly equal
        /// vectors with real hashes would break.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

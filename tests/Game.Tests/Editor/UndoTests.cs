/*
 * Checks the editor's undo and redo by making edits with keys and mouse on a track of two curve
 * segments. One theory runs every edit in a table through the same cycle of edit, undo, redo and
 * undo, comparing curve points and whole-level snapshots at each stage. The other tests cover what
 * counts as a step, when steps that could be redone are dropped, and that a refused edit leaves no
 * step. Point counts show the curve's shape: an open track of n segments has 3n + 1 points, a
 * closed one 3n.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

public class UndoTests
{
    /// <summary>
    /// Point 3 of the seven is the anchor joining the two segments; 0 and 6 are the ends and the
    /// rest are handles. It is read anew on each call, so after a drag it gives the new place.
    /// </summary>
    private static Vector2 Mid(EditorDriver e) => e.Tracks[0].path[3];

    // Each edit is done the way a person does it; the table names it and the points the curve must hold after.
    public static TheoryData<string> Edits() => new(EditsByName.Keys);

    /// <summary>
    /// The keys serve as the theory's data, so a new entry is tested without further code. "refresh
    /// the ends" is also compared by name in the test, so renaming it means changing both places.
    /// </summary>
    private static readonly Dictionary<string, Action<EditorDriver>> EditsByName = new()
    {
        ["drag an anchor"] = e => e.Drag(Mid(e), Mid(e) + new Vector2(1.5f, 2f)),
        ["drag a handle"] = e => e.Drag(e.Tracks[0].path[4], e.Tracks[0].path[4] + new Vector2(0f, -2f)),
        ["split a segment"] = e =>
        {
            e.Press(Key.A);
            e.Click(EditorDriver.On(e.Tracks[0], 1, 0.4f));
        },
        ["add a segment"] = e =>
        {
            e.Press(Key.E);
            e.Press(Key.A);
            e.Click(new Vector2(10, -5));
        },
        ["delete an anchor"] = e =>
        {
            // X deletes whatever is selected, so the click decides between this edit and the
            // entries that delete a node or the whole track.
            e.Click(Mid(e));
            e.Press(Key.X);
        },
        ["close the track"] = e => e.Press(Key.O),
        ["automatic handles"] = e => e.Press(Key.U),
        ["refresh the ends"] = e => e.Press(Key.R),
        ["drag a node"] = e => e.Drag(new Vector2(-6, 0), new Vector2(-7, -3)),
        ["add a track"] = e =>
        {
            // Both clicks land on existing nodes, the second end first, so the new track runs
            // between the same two nodes as the old one.
            e.Press(Key.T);
            e.Click(new Vector2(6, 1));
            e.Click(new Vector2(-6, 0));
        },
        ["delete the track"] = e => e.Press(Key.X),
        ["delete a node"] = e =>
        {
            e.Click(new Vector2(6, 1));
            e.Press(Key.X);
        },
    };

    /// <summary>
    /// ToArray runs the query now; a lazy one would list the tracks only when compared, after the
    /// edit had changed them.
    /// </summary>
    private static Vector2[][] Curves(EditorDriver e) => e.Tracks.Select(t => t.path.Points).ToArray();

    [Theory]
    [MemberData(nameof(Edits))]
    public void Undo_puts_back_the_exact_points_and_redo_the_edited_ones(string edit)
    {
        using var e = EditorDriver.WithBentTrack();
        // A node moved behind the editor's back leaves the track's end where it was, for the refresh to fetch.
        if (edit == "refresh the ends") e.Doc.Nodes.nodes[1].Position = new Vector2(7, -2);
        // Taken after the node was moved, so undoing the refresh must return to the moved node
        // with the old track end.
        var before = Curves(e);
        var levelBefore = LevelSnapshot.Of(e.Session.Level());

        EditsByName[edit](e);
        var after = Curves(e);
        var levelAfter = LevelSnapshot.Of(e.Session.Level());
        // An edit that missed its target would change nothing and let the undo checks pass for no
        // reason.
        Assert.NotEqual(levelBefore, levelAfter);

        e.Ctrl(Key.Z);
        Assert.Equal(before, Curves(e));
        Assert.Equal(levelBefore, LevelSnapshot.Of(e.Session.Level()));
        e.Ctrl(Key.Y);
        Assert.Equal(after, Curves(e));
        Assert.Equal(levelAfter, LevelSnapshot.Of(e.Session.Level()));
        // The curve's own flags come back too, not just its points.
        e.Ctrl(Key.Z);
        var track = e.Tracks[0].path;
        // This second undo matters most for closing the track and for automatic handles, which
        // would leave one of these flags set.
        Assert.False(track.IsClosed);
        Assert.False(track.AutoSetControlPoints);
    }

    [Fact]
    public void A_drag_is_one_step_and_a_click_that_changes_nothing_is_none()
    {
        using var e = EditorDriver.WithBentTrack();
        var start = Mid(e);
        e.Drag(start, start + new Vector2(2, 0));
        e.Drag(Mid(e), Mid(e) + new Vector2(0, 2));
        e.Click(Mid(e));
        e.Ctrl(Key.Z);
        // Had the click made a step, this undo would still show the second drag. The tolerance
        // allows for rounding in the dragged position; the next undo restores the starting point
        // and is compared exactly.
        Assert.Equal(start + new Vector2(2, 0), Mid(e), new ToleranceComparer());
        e.Ctrl(Key.Z);
        Assert.Equal(start, Mid(e));
        e.Ctrl(Key.Z);
        Assert.Equal("Nothing to undo", e.Session.Message);
        Assert.Equal(7, e.Tracks[0].path.NumPoints);
    }

    [Fact]
    public void A_chord_pressed_and_let_go_between_two_frames_still_undoes()
    {
        using var e = EditorDriver.WithBentTrack();
        e.Press(Key.O);
        // Both keys go in before a single step, so the editor meets the whole chord in one frame.
        e.Host.World.Input.PressKey(Key.Ctrl);
        e.Host.World.Input.PressKey(Key.Z);
        e.Host.Step();
        Assert.False(e.Tracks[0].path.IsClosed);
        Assert.Equal("Undone", e.Session.Message);
    }

    [Fact]
    public void An_edit_after_an_undo_drops_the_steps_that_could_have_been_redone()
    {
        using var e = EditorDriver.WithBentTrack();
        e.Press(Key.O);
        e.Ctrl(Key.Z);
        e.Press(Key.U);
        e.Ctrl(Key.Y);
        // Had the undone closing survived the new edit, Ctrl+Y would have closed the track here.
        Assert.Equal("Nothing to redo", e.Session.Message);
        Assert.False(e.Tracks[0].path.IsClosed);
        Assert.True(e.Tracks[0].path.AutoSetControlPoints);
    }

    [Fact]
    public void Deleting_an_anchor_follows_the_curve_rules_and_leaves_no_step_when_refused()
    {
        using var e = EditorDriver.WithBentTrack();
        // Two segments: one anchor can go; then the single segment stays.
        e.Click(Mid(e));
        e.Press(Key.X);
        Assert.Equal(4, e.Tracks[0].path.NumPoints);
        e.Press(Key.O);
        // Closing adds a segment with two handles and no new anchor, so 4 points become 6. The
        // split below adds an anchor and two handles, making 9.
        Assert.Equal(6, e.Tracks[0].path.NumPoints);
        e.Press(Key.A);
        e.Click(EditorDriver.On(e.Tracks[0], 0, 0.5f));
        Assert.Equal(9, e.Tracks[0].path.NumPoints);
        // Closed with three segments: one anchor can go; with two left, none.
        e.Press(Key.V);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            e.Click(e.Tracks[0].path[3]);
            // Guards the key press that follows, since X with something else selected would delete
            // that instead.
            Assert.Equal(LevelEditor.PickKind.Anchor, e.Editor.Selected.Kind);
            e.Press(Key.X);
            // The first pass goes from 9 points to 6; the second is refused and stays at 6.
            Assert.Equal(6, e.Tracks[0].path.NumPoints);
        }
        Assert.Equal("A closed track keeps at least three segments", e.Session.Message);
        // One undo reaches 9 again, so the refused deletion added no step of its own.
        e.Ctrl(Key.Z);
        Assert.Equal(9, e.Tracks[0].path.NumPoints);
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Values that compare equal must share a hash code, and with a tolerance no hash based on
        /// position can promise that, so all share one.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

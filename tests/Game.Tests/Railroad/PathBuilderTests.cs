/*
 * Tests PathBuilder, which holds one track's curve between two nodes, and PathManager, which
 * names, saves and loads the tracks as a list. Levels come from TestLevel.InARow, whose pairs give
 * the first and last node of each track. Neighbouring nodes lie 4 units apart, and a new curve has
 * four points, which the expected coordinates rely on. Saved files go to the host's own data
 * folder.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Path = Game.Path;

namespace Whistlestop.GameTests.Railroad;

public class PathBuilderTests
{
    /// <summary>
    /// The rows are the ends of both alphabets, where an index that is off by one would show: 25 is
    /// still z, 26 starts at A.
    /// </summary>
    [Theory]
    [InlineData(0, 'a')]
    [InlineData(25, 'z')]
    [InlineData(26, 'A')]
    [InlineData(51, 'Z')]
    public void Tracks_are_lettered_lower_case_then_upper_case(int index, char letter) =>
        Assert.Equal(letter, PathManager.TrackLetter(index));

    [Fact]
    public void The_overlay_names_tracks_with_both_nodes_by_letter_and_node_ids()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(3, (0, 1), (2, 1), (1, 2));
        level.Track(0).GameObject.Name = "x";
        level.Track(1).GameObject.Name = "y";
        // Without a last node there are no two ids to name the track by, so its old name must
        // stay.
        level.Track(2).lastNode = null;
        level.Track(2).GameObject.Name = "unfinished";

        level.Paths.NamePaths();

        // The ids follow the track's direction, not their size, hence 2→1 for the second track.
        Assert.Equal(["a 0→1", "b 2→1", "unfinished"], level.Paths.PathBuilders.Select(t => t.Name));
        Assert.Equal("A 3→4", PathManager.TrackName(26, 3, 4));
    }

    [Fact]
    public void Curve_operations_warn_and_change_nothing_while_a_node_is_missing()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1));
        var track = level.Track(0);
        track.lastNode = null;
        var before = track.path;
        var points = before.Points;

        track.CreateCurve();
        track.RefreshNodes();

        Assert.Same(before, track.path);
        Assert.Equal(points, track.path.Points);
        var expected = "Define all points on path 'a 0→1'! first '0 (Node)' last ''";
        // One warning for each of the two calls, with the missing node shown as an empty name.
        Assert.Equal([expected, expected], host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
    }

    [Fact]
    public void Refreshing_moves_only_the_end_anchors_onto_the_nodes()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1));
        level.Node(1).Position = new Vector2(6, 2);
        level.Track(0).RefreshNodes();
        // The last anchor goes from (4, 0) to (6, 2) while its control point stays at (4, -1), so
        // hand-made shapes survive a refresh.
        Assert.Equal([new(0, 0), new(0, 1), new(4, -1), new(6, 2)], level.Track(0).path.Points);
    }

    [Fact]
    public void A_track_without_a_file_name_saves_and_loads_under_its_object_name()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1));
        var track = level.Track(0);
        var saved = track.path.Points;
        track.SaveCurve();
        Assert.True(File.Exists(host.DataFolder + "/Storage/a 0→1.json"));

        // A different curve with the flag switched on, so that the test can tell restored points
        // from flags that were left alone.
        track.path = new Path(new Vector2(10, 10)) { AutoSetControlPoints = true };
        track.LoadCurve();

        Assert.Equal(saved, track.path.Points);
        Assert.True(track.path.AutoSetControlPoints); // the stored flags are not applied
        Assert.Equal("a 0→1", track.Data.name);
    }

    [Fact]
    public void Loading_a_tracks_file_matches_records_to_tracks_by_position()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(4, (0, 1), (1, 2), (2, 3));
        var third = level.Track(2).path.Points;
        // The names z and y match no track and there is one record fewer than tracks, so only
        // matching by position can give the result below.
        Storage.Save("two", new DataPaths
        {
            dataPath =
            [
                new DataPath("z", true, true, [new(1, 1), new(2, 2), new(3, 3), new(4, 4)]),
                new DataPath("y", true, true, [new(5, 5), new(6, 6), new(7, 7), new(8, 8), new(9, 9), new(1, 2), new(3, 4)]),
            ],
        });
        level.Paths.fileName = "two";

        level.Paths.LoadPaths();

        Assert.Equal([new(1, 1), new(2, 2), new(3, 3), new(4, 4)], level.Track(0).path.Points);
        // Seven points are two segments: a record may change the number of points a track has.
        Assert.Equal(7, level.Track(1).path.NumPoints);
        Assert.Equal(third, level.Track(2).path.Points);
        // Both flags are true in the file, yet the tracks keep their own.
        Assert.All(level.Paths.PathBuilders, t => Assert.False(t.path.IsClosed || t.path.AutoSetControlPoints));
    }

    [Fact]
    public void More_records_than_tracks_fill_the_tracks_there_are()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1));
        var curve = new DataPath("a", false, false, [new(1, 1), new(2, 2), new(3, 3), new(4, 4)]);
        // Three records meet a single track; the surplus must be ignored without an index error.
        Storage.Save("many", new DataPaths { dataPath = [curve, curve, curve] });
        level.Paths.fileName = "many";

        level.Paths.LoadPaths();

        Assert.Equal([new(1, 1), new(2, 2), new(3, 3), new(4, 4)], level.Track(0).path.Points);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Saving_the_tracks_lists_every_track_under_the_managers_name()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(3, (0, 1), (1, 2));
        level.Paths.SavePaths();

        Assert.Equal("Paths", level.Paths.fileName);
        var loaded = Storage.LoadPaths("Paths")!;
        Assert.Equal(["a 0→1", "b 1→2"], loaded.dataPath.Select(p => p.name));
        // Coordinates are stored per axis, so x alone reads 4, 4, 8, 8 for the track from node 1
        // to node 2.
        Assert.Equal([4f, 4f, 8f, 8f], loaded.dataPath[1].x);
    }

    [Fact]
    public void Added_tracks_join_the_list_at_the_next_init()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1));
        level.Paths.pathBuilderTemplate = new Prefab<PathBuilder>("Track", () => new GameObject("Track").AddComponent<PathBuilder>());

        level.Paths.AddPath();
        // The new track exists but is not listed until Init gathers the tracks again, unlike an
        // added node, which is listed at once.
        Assert.Single(level.Paths.PathBuilders);
        level.Paths.Init();
        Assert.Equal("New Path", level.Paths.PathBuilders[1].Name);
    }

    // A single-track file may hold no points at all; the editor asks every track for its label's place as it draws.
    [Fact]
    public void A_track_without_curve_points_puts_its_label_above_its_first_node_and_logs_nothing()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1));
        var track = level.Track(0);
        track.path.Points = [];

        // With no curve to take a middle from, the label falls back to one unit above the first
        // node.
        Assert.Equal(track.firstNode!.Position + new Vector2(0f, 1f), track.LabelAnchor());
        Assert.Empty(host.Problems);
    }
}

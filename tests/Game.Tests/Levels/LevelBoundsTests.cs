/*
 * Takes levels past the check's limits and looks for the message that refuses them, then builds
 * levels within the limits and measures what that costs. TooBig pairs a case name with the start
 * of its message, and Make turns the name into a level, mostly by changing a freshly loaded
 * meadow. BuildWork loads a level in a headless host and reads work counters before and after, so
 * that growth can be compared between sizes. The last tests hold the faster merging and the search
 * by grid cells against slow, plain versions of the same work, written out here.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Path = Game.Path;

namespace Whistlestop.GameTests.Levels;

/// <summary>
/// Levels that froze the window while they were built: each is refused by the check with a message naming what it
/// holds too much of, and levels as big as the check allows build with work that grows in step with them.
/// </summary>
public class LevelBoundsTests
{
    /// <summary>Moves a node with its tracks' ends, and its cargo slots and building by as much.</summary>
    private static void MoveNode(Level level, int node, Vector2 to)
    {
        // The shift is worked out before the node's own position is overwritten; taken afterwards
        // it would be zero, and the slots and buildings would stay behind.
        var by = to - new Vector2(level.Nodes.dataNode[node].x, level.Nodes.dataNode[node].y);
        foreach (var slot in level.File.cargo.placeholders.Where(s => s.node == node)) (slot.x, slot.y) = (slot.x + by.X, slot.y + by.Y);
        foreach (var b in level.File.buildings.Where(b => b.node == node)) (b.x, b.y) = (b.x + by.X, b.y + by.Y);
        level.Nodes.dataNode[node].x = to.X;
        level.Nodes.dataNode[node].y = to.Y;
        // Tracks and curves run in parallel: track i is drawn by curve i. The first node goes with
        // the curve's first point and the last node with its last. Only the end points move, so
        // the handles next to them stay where they were and the curve is stretched.
        for (int i = 0; i < level.File.tracks.Length; i++)
        {
            var curve = level.Paths.dataPath[i];
            if (level.File.tracks[i].firstNode == node) (curve.x[0], curve.y[0]) = (to.X, to.Y);
            if (level.File.tracks[i].lastNode == node) (curve.x[^1], curve.y[^1]) = (to.X, to.Y);
        }
    }

    /// <summary>
    /// Repeats the semaphores of the first signal that has some, so a large count comes from one
    /// signal.
    /// </summary>
    private static Level WithSignsCopied(int copies)
    {
        var level = BigLevels.Meadow();
        var signal = Array.Find(level.File.signals, s => s.semaphores.Length > 0)!;
        // The new array is filled completely before it is assigned, so the lambda reads the old
        // semaphores throughout. With 2100 copies of this signal's 2 semaphores that makes 4200,
        // and the 18 other signs and semaphores of the level bring the count to 4218.
        signal.semaphores = [.. Enumerable.Range(0, copies).SelectMany(_ => signal.semaphores)];
        return level;
    }

    /// <summary>
    /// The counts include what the meadow already holds: 600 depots on top of 7 buildings give 607,
    /// 5000 pieces on top of 125 give 5125, and 2100 nodes on top of 11 give 2111. A change to the
    /// shipped meadow can therefore change these texts. Messages are compared by their beginning,
    /// so a row may stop early, as the one for the bent tracks does.
    /// </summary>
    public static TheoryData<string, string> TooBig() => new()
    {
        { "a track of 100000 segments", "Track 'e 3→4' has 100000 curve segments; a track may have at most 1000" },
        { "six tracks of 1000 segments", "The tracks have 6009 curve segments in all; a level may have at most 5000" },
        { "a node at (9999, 0)", "Node 5 is at (9999, 0); a position must be finite and within ±500" },
        { "500 copies of one building", "Building 7 is for node 2 (west depot), which has building 1 already" },
        { "600 depots", "The level has 607 buildings; a level may have at most 500" },
        { "5000 more scenery pieces", "The level has 5125 scenery pieces; a level may have at most 4000" },
        { "a windmill of 100 frames", "Scenery piece 0 has 100 frames; a piece may have at most 64" },
        { "2100 nodes", "The level has 2111 nodes; a level may have at most 2000" },
        { "3000 cargo slots", "The level has 3030 cargo slots; a level may have at most 2000" },
        { "4100 semaphores", "The signals have 4218 signs and semaphores in all; a level may have at most 4000" },
        { "tracks bent far out", "The tracks are " },
        { "a map 1001 units wide", "The map's size is (1001, 27); each side must be at least 0 and at most 1000" },
        { "run lists of millions of points", "The tracks would give more than 1000000 points in all at a coordinatesSpacing of 0.0001" },
    };

    /// <summary>
    /// Builds the level for a row of TooBig. The strings must match the rows exactly, as a name
    /// without a case falls through to the exception at the end.
    /// </summary>
    private static Level Make(string name)
    {
        switch (name)
        {
            case "a track of 100000 segments": return BigLevels.LongTrack(100_000);
            case "six tracks of 1000 segments":
            {
                var level = BigLevels.Meadow();
                // A track may have 1000 segments, so none of the six is too long by itself; only
                // the sum, 6000 and the 9 of the remaining tracks, goes over 5000.
                for (int i = 0; i < 6; i++)
                {
                    var c = level.Paths.dataPath[i];
                    var points = BigLevels.Wavy(new Vector2(c.x[0], c.y[0]), new Vector2(c.x[^1], c.y[^1]), 1000, 0.1f);
                    level.Paths.dataPath[i] = new DataPath(c.name, false, false, points);
                }
                return level;
            }
            case "a node at (9999, 0)":
            {
                var level = BigLevels.Meadow();
                MoveNode(level, 5, new Vector2(9999f, 0f));
                return level;
            }
            case "500 copies of one building":
            {
                var level = BigLevels.Meadow();
                var depot = Array.Find(level.File.buildings, b => level.Nodes.dataNode[b.node].type == Node.Type.Depot)!;
                // The copies are appended, so the meadow's own buildings keep indices 0 to 6 and
                // the first copy is building 7, the one the message names. It stands for the same
                // node as building 1.
                level.File.buildings = [.. level.File.buildings, .. Enumerable.Repeat(depot, 500)];
                return level;
            }
            case "600 depots": return BigLevels.Crowded(600);
            case "5000 more scenery pieces": return BigLevels.Crowded(0, 5000);
            case "a windmill of 100 frames":
            {
                var level = BigLevels.Meadow();
                // The piece's own picture is repeated, so the frames name a file that is there and
                // only their number is wrong.
                level.File.scenery[0].frames = [.. Enumerable.Repeat(level.File.scenery[0].picture, 100)];
                return level;
            }
            case "2100 nodes":
            {
                var level = BigLevels.Meadow();
                int n = level.Nodes.dataNode.Length;
                // Ids go on from the existing count, so they still equal the array index. The
                // places form rows of 100 from y = 50 up to 71, well inside the bounds: node 2110
                // stands at (10, 71).
                level.Nodes.dataNode = [.. level.Nodes.dataNode, .. Enumerable.Range(n, 2100).Select(i => new DataNode(Node.Type.Intersection, i, new Vector2(i % 100, 50 + i / 100)))];
                return level;
            }
            case "3000 cargo slots":
            {
                var level = BigLevels.Meadow();
                // There are 101 rounds of the meadow's 30 slots, which gives 3030.
                level.File.cargo.placeholders = [.. Enumerable.Range(0, 101).SelectMany(_ => level.File.cargo.placeholders)];
                return level;
            }
            case "4100 semaphores": return WithSignsCopied(2100);
            case "tracks bent far out":
            {
                // Few segments, but their handles reach to the edge of the map and back, again and again.
                var level = BigLevels.Meadow();
                for (int i = 0; i < level.Paths.dataPath.Length; i++)
                {
                    var c = level.Paths.dataPath[i];
                    var points = c.Points();
                    // Points with an index divisible by 3 are the ends of segments and stay in
                    // place; the two between them are handles. Point 1 goes to (-490, 490) and
                    // point 2 to (490, 490), so positions keep within ±500 while the curve grows
                    // very long.
                    for (int p = 1; p < points.Length - 1; p++)
                        if (p % 3 != 0) points[p] = new Vector2(p % 2 == 0 ? 490f : -490f, 490f);
                    level.Paths.dataPath[i] = new DataPath(c.name, c.isClosd, false, points);
                }
                return level;
            }
            case "a map 1001 units wide":
            {
                var level = BigLevels.Meadow();
                level.File.size.x = 1001;
                return level;
            }
            case "run lists of millions of points":
            {
                var level = BigLevels.Meadow();
                // At this spacing 100 units of track already come to a million points, so the
                // level is refused for what it would make, not for what its files hold.
                level.File.train.coordinatesSpacing = 0.0001f;
                return level;
            }
        }
        throw new ArgumentException(name);
    }

    [Theory]
    [MemberData(nameof(TooBig))]
    public void A_level_too_big_to_build_in_time_is_refused_by_what_it_holds(string name, string expected)
    {
        var problems = LevelValidator.Validate(Make(name));
        // One matching problem is enough, since an oversized level may break other rules too. On
        // failure the first five problems are shown.
        Assert.True(problems.Exists(p => p.StartsWith(expected, StringComparison.Ordinal)), $"{name}: {string.Join(" | ", problems.Take(5))}");
    }

    [Fact]
    public void The_biggest_levels_the_check_allows_pass_it()
    {
        // With the meadow's own share this gives 497 buildings of 500 allowed, 3925 scenery pieces
        // of 4000 and 991 nodes of 2000.
        var crowded = BigLevels.Crowded(490, 3800);
        crowded.File.size = new LevelSize { x = 1000, y = 1000 };
        Assert.Empty(LevelValidator.Validate(crowded));
        Assert.Empty(LevelValidator.Validate(BigLevels.LongTrack(LevelValidator.MaxSegmentsPerTrack)));
        var far = BigLevels.Meadow();
        // The node lands one unit inside the left bound, and MoveNode takes its slots and building
        // along.
        MoveNode(far, 3, new Vector2(1f - LevelValidator.MaxExtent, 0f));
        Assert.Empty(LevelValidator.Validate(far));
    }

    /// <summary>Builds the level in a scene of its own and returns the work the track picture took.</summary>
    private static (long Covers, long Pairs, int Quads) BuildWork(Level level)
    {
        // The counters are static and keep running from build to build, so the work of one build
        // is the difference between two readings. A quad is two triangles and thus six indices,
        // hence the division.
        using var host = new HeadlessHost();
        long covers = TrackPicture.CoverSamples, pairs = MergedTracks.PairsTried;
        MeadowScene.Load(host, level);
        var rails = new List<MeshRenderer>();
        Component.FindObjectsOfType(rails);
        int quads = rails.Where(r => r.Name == "Tracks").Sum(r => r.Mesh!.Triangles.Length / 6);
        return (TrackPicture.CoverSamples - covers, MergedTracks.PairsTried - pairs, quads);
    }

    [Theory]
    [InlineData("segments")]
    [InlineData("depots")]
    public void Building_twice_as_much_takes_about_twice_the_work(string grown)
    {
        // A straight track costs merging the most: all its samples go into one quad.
        Func<int, Level> make = grown == "segments" ? n => BigLevels.LongTrack(n, amplitude: 0f) : n => BigLevels.Crowded(n);
        // The sizes are chosen so that four times the small one is still allowed: 4 * 250 is the
        // 1000 segments a track may have, and 4 * 120 depots with the meadow's 7 buildings make
        // 487 of 500.
        int small = grown == "segments" ? 250 : 120;
        var once = BuildWork(make(small));
        var twice = BuildWork(make(2 * small));
        var four = BuildWork(make(4 * small));
        // The level's own part is the same in all three: what grows is the difference. Twice the level is twice the
        // growth; a square law would give four times. Merging samples may cost a logarithm more.
        double Growth(Func<(long Covers, long Pairs, int Quads), long> of)
        {
            // Subtracting cancels the level's fixed part. For work of 100 + n at n = 250, 500 and
            // 1000 the steps are 250 and 500, a growth of 2. No growth at all is a failure, which
            // also keeps the division from having a zero below it.
            long first = of(twice) - of(once), second = of(four) - of(twice);
            Assert.True(first > 0, $"{grown}: no growth ({once}, {twice}, {four})");
            return second / (double)first;
        }
        Assert.InRange(Growth(w => w.Covers), 1.6, 2.6);
        if (grown == "segments")
        {
            // The same straight line laid more finely is still one quad.
            Assert.Equal(once.Quads, four.Quads);
            // The remaining checks are for depots only: the quad count of a straight track does
            // not grow, and Growth would fail on that.
            return;
        }
        Assert.InRange(Growth(w => w.Pairs), 1.6, 2.6);
        Assert.InRange(Growth(w => w.Quads), 1.9, 2.1);
    }

    /// <summary>The strip's samples as merging kept them before: try each longer quad in turn, one sample at a time.</summary>
    private static List<int> KeptOneByOne(Vector2[] lefts, Vector2[] rights, float[] along, float flatness)
    {
        var kept = new List<int> { 0 };
        int from = 0, n = along.Length;
        while (from < n - 1)
        {
            // The quad to the very next sample is taken without a test, so the loop moves on even
            // where no longer quad fits. Growing stops at the first length that fails; lengths
            // beyond it are not tried. The last sample ends up in the list whenever there are two
            // or more.
            int to = from + 1;
            while (to + 1 < n && Covers(lefts, rights, along, from, to + 1, flatness * flatness)) to++;
            kept.Add(to);
            from = to;
        }
        return kept;
    }

    /// <summary>
    /// Tells whether one quad between two samples can stand for those in between. Both edges and
    /// the diagonal from the right start to the left end must pass within the limit, which is a
    /// squared distance. With along at 0, 1 and 4 the middle sample is compared at s = 0.25.
    /// </summary>
    private static bool Covers(Vector2[] lefts, Vector2[] rights, float[] along, int from, int to, float limit)
    {
        float span = along[to] - along[from];
        // A quad without length has no fraction to compare at, and dividing by its span would not
        // give a usable number.
        if (span <= 0f) return false;
        for (int k = from + 1; k < to; k++)
        {
            float s = (along[k] - along[from]) / span;
            if (Vector2.DistanceSquared(lefts[k], Vector2.Lerp(lefts[from], lefts[to], s)) > limit) return false;
            if (Vector2.DistanceSquared(rights[k], Vector2.Lerp(rights[from], rights[to], s)) > limit) return false;
            if (Vector2.DistanceSquared(Vector2.Lerp(rights[k], lefts[k], s), Vector2.Lerp(rights[from], lefts[to], s)) > limit) return false;
        }
        return true;
    }

    public static TheoryData<string> Shipped() => new(LevelChoice.Shipped);

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Merging_keeps_the_samples_it_kept_one_by_one_and_finds_the_same_touching_quads(string name)
    {
        var level = Level.Load(Level.FolderOf(name))!;
        var paths = level.Paths.dataPath.Select(c => c.ToPath()).ToList();
        // A track that waves is added to the shipped ones, so that bends which must keep many
        // samples are covered in each case.
        paths.Add(new Path(Vector2.Zero) { Points = BigLevels.Wavy(new Vector2(-5f, -3f), new Vector2(5f, 4f), 40, 0.4f) });
        foreach (var path in paths)
        {
            var (points, tangents) = TrackPicture.Centreline(path);
            var along = new float[points.Count];
            var lefts = new Vector2[points.Count];
            var rights = new Vector2[points.Count];
            for (int i = 0; i < points.Count; i++)
            {
                if (i > 0) along[i] = along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
                // The tangent turned a quarter to the left, half a track wide: a tangent of (1, 0)
                // puts the left edge above the centre line and the right edge below it.
                var left = new Vector2(-tangents[i].Y, tangents[i].X) * (TrackPicture.Width * 0.5f);
                lefts[i] = points[i] + left;
                rights[i] = points[i] - left;
            }
            Assert.Equal(KeptOneByOne(lefts, rights, along, TrackPicture.Flatness), TrackPicture.Kept(lefts, rights, along, TrackPicture.Flatness));
        }

        // Every pair of quads compared, against the grid's few.
        var quads = MergedTracks.Quads(paths);
        var touched = MergedTracks.Touched(quads);
        var everyPair = new bool[quads.Count];
        // The two buffers are scratch space for Touch and are reserved once, outside the loops,
        // because stack space is only given back when the method returns.
        Span<Vector2> a = stackalloc Vector2[3], b = stackalloc Vector2[3];
        for (int p = 0; p < quads.Count; p++)
        for (int q = p + 1; q < quads.Count; q++)
        {
            // Neighbours in one strip meet at their shared edge by design, so their contact does
            // not count as touching.
            if (quads[p].Strip == quads[q].Strip && Math.Abs(quads[p].Index - quads[q].Index) == 1) continue;
            if (MergedTracks.Touch(quads[p], quads[q], a, b)) everyPair[p] = everyPair[q] = true;
        }
        Assert.Equal(everyPair, touched);
        // Both values must occur, otherwise two lists of nothing but false, or nothing but true,
        // would agree without showing anything.
        Assert.Contains(true, touched);
        Assert.Contains(false, touched);
    }

    [Fact]
    public void A_long_slanting_quad_is_in_the_cells_along_it_and_not_in_its_box()
    {
        var from = new Vector2(-400f, -400f);
        var to = new Vector2(400f, 400f);
        // Half the width, at right angles to the diagonal, which makes the quad 0.75 units wide.
        var side = Vector2.Normalize(new Vector2(-1f, 1f)) * 0.375f;
        var quad = new MergedTracks.Quad(from + side, from - side, to + side, to - side, 0f, 1f, 0, 0);
        // The box around this quad spans about 800 by 800 cells, some 640000, while the upper
        // limit below is 3204.
        var cells = MergedTracks.Cells(quad);
        // About three cells per column along the diagonal, not 800 rows.
        Assert.InRange(cells.Count, 800, 4 * 801);
        foreach (var t in new[] { 0f, 0.25f, 0.5f, 0.9f, 1f })
        {
            var at = Vector2.Lerp(from, to, t);
            // Floor is needed because a plain cast rounds towards zero: -0.5 belongs to cell -1,
            // not to cell 0.
            Assert.Contains(((int)MathF.Floor(at.X), (int)MathF.Floor(at.Y)), cells);
        }
    }
}

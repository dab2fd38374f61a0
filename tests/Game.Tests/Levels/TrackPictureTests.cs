/*
 * Checks the shape of the drawn tracks, from single strips to the merged mesh of a whole level.
 * TrackPicture.Strip turns a curve into pairs of corners, left at 2k and right at 2k + 1, and most
 * of the indexing here rests on that layout. MergedTracks.Quads cuts the strips into quads, and
 * Touched marks those whose rails have to be drawn again over the gravel. The tests run on the
 * shipped levels and on small hand-made curves, and one builds the meadow in a headless scene. The
 * helpers near the end work out overlaps and drawn places on their own, without asking the code
 * under test.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Path = Game.Path;

namespace Whistlestop.GameTests.Levels;

public class TrackPictureTests
{
    /// <summary>
    /// In map units: room for float rounding when two points are meant to coincide.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Each name in LevelChoice.Shipped becomes a case of its own, so a newly listed level is
    /// covered without a change here.
    /// </summary>
    public static TheoryData<string> Levels() => new(LevelChoice.Shipped);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Strips_meeting_at_a_node_share_their_end_edge(string name)
    {
        var level = Level.Load(Level.FolderOf(name));
        Assert.NotNull(level);
        var nodes = level.Nodes.dataNode;
        // Every strip end at a node, as its two corners.
        var edges = new Dictionary<int, List<(string Track, Vector2 A, Vector2 B)>>();
        // Track i of the level file and curve i of the tracks file belong together, so one index
        // serves both.
        for (int i = 0; i < level.File.tracks.Length; i++)
        {
            var track = level.File.tracks[i];
            var mesh = TrackPicture.Strip(level.Paths.dataPath[i].ToPath(), out _);
            Assert.NotNull(mesh);
            var v = mesh.Vertices;
            // The first two vertices are the corners at the track's first node, the last two those
            // at its last node.
            Add(edges, track.firstNode, track.name, v[0], v[1]);
            Add(edges, track.lastNode, track.name, v[^2], v[^1]);
        }
        foreach (var (node, ends) in edges)
        {
            // Node ids are used as indices into the node list, which the validator requires to
            // agree.
            var at = new Vector2(nodes[node].x, nodes[node].y);
            foreach (var end in ends)
            {
                // The strip reaches the node itself, square across it.
                Assert.True(Vector2.Distance((end.A + end.B) / 2f, at) < Tolerance, $"{name}: '{end.Track}' stops short of node {node}");
                Assert.Equal(TrackPicture.Width, Vector2.Distance(end.A, end.B), 3);
            }
            // Each strip is compared with the first one at the node. For either pairing the worse
            // of the two corners counts, and the better pairing is taken: two tracks leaving a
            // node in opposite directions have left and right swapped, yet share the edge. A node
            // with a single strip end has nothing to compare.
            for (int k = 1; k < ends.Count; k++)
            {
                // Corners are paired either way round: tracks may run into the node or out of it.
                float apart = Math.Min(
                    Math.Max(Vector2.Distance(ends[0].A, ends[k].A), Vector2.Distance(ends[0].B, ends[k].B)),
                    Math.Max(Vector2.Distance(ends[0].A, ends[k].B), Vector2.Distance(ends[0].B, ends[k].A)));
                Assert.True(apart < Tolerance, $"{name}: at node {node} '{ends[0].Track}' and '{ends[k].Track}' end {apart:0.0000} apart");
            }
        }
    }

    /// <summary>
    /// A row holds the curve's start anchor, two handles and end anchor, then the expected
    /// directions at start and end, which are normalised later and need not have length 1. In the
    /// second row the first handle lies on the start anchor, so the strip must leave towards (2,
    /// 2), direction (1, 1); it arrives from (2, 2) at (2, 0), direction (0, -1).
    /// </summary>
    [Theory]
    // A sharp bend: a tangent taken from the first samples would tilt the end edge.
    [InlineData(0f, 0f, 1f, 0f, 1f, 3f, 0f, 3f, 1f, 0f, -1f, 0f)]
    // Handles on their anchors: the strip leaves towards the other handle.
    [InlineData(0f, 0f, 0f, 0f, 2f, 2f, 2f, 0f, 1f, 1f, 0f, -1f)]
    // A straight track whose length is no multiple of the sample spacing.
    [InlineData(0f, 0f, 1f, 0f, 2f, 0f, 3.37f, 0f, 1f, 0f, 1f, 0f)]
    public void A_strip_starts_and_ends_on_its_anchors_square_to_the_curve(
        float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3,
        float startX, float startY, float endX, float endY)
    {
        // The initialiser runs after the constructor, so these four points replace whatever curve
        // it made around zero.
        var path = new Path(Vector2.Zero) { Points = [new(x0, y0), new(x1, y1), new(x2, y2), new(x3, y3)] };
        var v = TrackPicture.Strip(path, out float length)!.Vertices;
        AssertEnd(v[0], v[1], new Vector2(x0, y0), Vector2.Normalize(new Vector2(startX, startY)));
        AssertEnd(v[^2], v[^1], new Vector2(x3, y3), Vector2.Normalize(new Vector2(endX, endY)));
        // Only a lower bound: no curve is shorter than the straight line between its ends.
        Assert.True(length >= Vector2.Distance(new(x0, y0), new(x3, y3)) - Tolerance);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_doorway_of_a_depot_has_a_track_that_runs_gently_into_the_line(string name)
    {
        var level = Level.Load(Level.FolderOf(name));
        Assert.NotNull(level);
        var depots = level.File.buildings.Where(b => level.Nodes.dataNode[b.node].type == Node.Type.Depot).ToList();
        Assert.NotEmpty(depots);
        foreach (var depot in depots)
        {
            // The curves of the tracks that touch this depot, each turned so that it runs away
            // from it.
            var leaving = new List<Path>();
            for (int i = 0; i < level.File.tracks.Length; i++)
            {
                var points = level.Paths.dataPath[i].Points();
                // A cubic curve with its points in reverse order is the same curve run backwards,
                // so a track ending at the depot can be treated as one starting there. Tracks that
                // do not touch the depot are skipped.
                if (level.File.tracks[i].lastNode == depot.node) Array.Reverse(points);
                else if (level.File.tracks[i].firstNode != depot.node) continue;
                leaving.Add(new Path(Vector2.Zero) { Points = points });
            }
            var building = new Vector2(depot.x, depot.y);
            var spurs = DepotTracks.Plan(building, leaving);
            // One spur for each doorway, and in the same order, as the loop pairs spurs[k] with
            // Doors[k].
            Assert.Equal(DepotTracks.Doors.Length, spurs.Count);
            for (int k = 0; k < spurs.Count; k++)
            {
                var door = building + DepotTracks.Doors[k];
                var (points, tangents) = TrackPicture.Centreline(spurs[k]);
                Assert.True(Vector2.Distance(points[0], door) < Tolerance);
                // For unit vectors a dot product above 0.9999 means less than about 0.8 degrees
                // between them.
                Assert.True(Vector2.Dot(tangents[0], DepotTracks.Out) > 0.9999f, $"{name}: doorway {k} track leaves at a slant");
                // Never back up into the shed.
                Assert.All(points, p => Assert.True(p.Y <= door.Y + Tolerance, $"{name}: doorway {k} track rises to {p}"));
                Assert.True(DepotTracks.SharpestRadius(spurs[k]) >= DepotTracks.GentlestRadius, $"{name}: doorway {k} track bends too hard");
                // It ends on the line, running the line's way, so their rails lie on one another.
                var end = points[^1];
                // Searches the sampled points of the leaving tracks for the one nearest the spur's
                // end, carrying its tangent along. The distance is measured to samples and not to
                // the curve between them, so a spur has to end on a sample to pass.
                var line = leaving.Select(TrackPicture.Centreline)
                    .SelectMany(c => c.Points.Zip(c.Tangents))
                    .MinBy(s => Vector2.Distance(s.First, end));
                Assert.True(Vector2.Distance(line.First, end) < Tolerance, $"{name}: doorway {k} track ends off the line");
                Assert.True(Vector2.Dot(line.Second, tangents[^1]) > 0.9999f, $"{name}: doorway {k} track meets the line at a slant");
            }
        }
    }

    [Fact]
    public void Every_track_of_a_level_gets_its_rails_drawn_over_all_the_gravel()
    {
        using var host = new HeadlessHost();
        var level = MeadowScene.Load(host);
        var strips = new List<MeshRenderer>();
        Component.FindObjectsOfType(strips);
        var pictures = level.Level.File.pictures;
        // All tracks in one mesh with the rails laid over the gravel, and the rails again over all of it where
        // strips touch.
        var all = Assert.Single(strips, s => s.Texture?.Path.EndsWith(pictures.track, StringComparison.Ordinal) == true);
        // The two meshes are told apart by the end of their texture's path: the track picture for
        // the main one, the rails alone for the second.
        var crossing = Assert.Single(strips, s => s.Texture?.Path.EndsWith(pictures.rails, StringComparison.Ordinal) == true);
        Assert.EndsWith(pictures.rails, all.Overlay?.Path);
        // With a lower or equal order the second mesh would not be sure to lie over the gravel of
        // the first.
        Assert.True(crossing.SortingOrder > all.SortingOrder);
        Assert.All(strips, s => Assert.True(s.Tiled));
        var mesh = all.Mesh!;
        // The overlay holds one value for each vertex, which is what allows it to be read at 4 * q
        // below.
        Assert.Equal(mesh.Vertices.Length, mesh.Overlay.Length);
        // The line's tracks and the depots' own tracks, two doorways each: every strip starts at the picture's start.
        int depots = level.Nodes.Count(n => n.type == Node.Type.Depot);
        // The merged mesh has four vertices a quad, so 4 * q is a quad's first corner. U is 0
        // there only where a strip begins, which makes this a count of strips.
        int starts = Enumerable.Range(0, mesh.Vertices.Length / 4).Count(q => mesh.Uv[4 * q].X == 0f);
        Assert.Equal(level.Tracks.Length + depots * DepotTracks.Doors.Length, starts);
        // A quad's rails are drawn exactly once: in the first mesh's pass, or over everything in the second.
        var second = Enumerable.Range(0, crossing.Mesh!.Vertices.Length / 4).Select(q => crossing.Mesh.Vertices[4 * q]).ToList();
        // An overlay value of 0 marks a quad whose rails the first mesh leaves out. Those quads,
        // known by their first corner, must be exactly the second mesh's quads, in the same order;
        // one missing would lack rails and one extra would have them drawn twice.
        var first = Enumerable.Range(0, mesh.Vertices.Length / 4).Where(q => mesh.Overlay[4 * q] == 0f).Select(q => mesh.Vertices[4 * q]).ToList();
        Assert.Equal(first, second);
        Assert.Empty(host.Problems);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Merged_tracks_are_the_tracks_own_strips_each_with_its_whole_number_of_pictures(string name)
    {
        var level = Level.Load(Level.FolderOf(name));
        Assert.NotNull(level);
        var paths = level.Paths.dataPath.Select(p => p.ToPath()).ToList();
        var quads = MergedTracks.Quads(paths);
        // Runs through the merged list across all strips, so the quads must come strip by strip
        // and in order along each.
        int at = 0;
        for (int s = 0; s < paths.Count; s++)
        {
            var strip = TrackPicture.Strip(paths[s], out float length)!;
            float repeats = TrackPicture.Repeats(length);
            // A whole number of repeats lets the picture end at its own edge, where the next
            // track's picture starts.
            Assert.Equal(MathF.Round(repeats), repeats);
            // Steps one corner pair at a time, since neighbouring quads share a pair. Six vertices
            // are three pairs, giving j = 0 and 2 and so the quads with index 0 and 1.
            for (int j = 0; j + 3 < strip.Vertices.Length; j += 2)
            {
                var q = quads[at++];
                Assert.Equal((s, j / 2), (q.Strip, q.Index));
                Assert.Equal(strip.Vertices.AsSpan(j, 4).ToArray(), new[] { q.L0, q.R0, q.L1, q.R1 });
                // The strip's u times the repeats counts pictures along the track. The floats are
                // compared exactly, with no tolerance.
                Assert.Equal(strip.Uv[j].X * repeats, q.U0);
                Assert.Equal(strip.Uv[j + 2].X * repeats, q.U1);
            }
        }
        Assert.Equal(at, quads.Count);
        // As one mesh: four corners a quad, its triangles as the strip's, the picture's v across as on the strip.
        var mesh = MergedTracks.Mesh(quads, _ => true, null);
        Assert.Equal(4 * quads.Count, mesh.Vertices.Length);
        // With the corners in the order L0, R0, L1, R1, each quad gives the triangles L0, L1, R0
        // and R0, L1, R1. The overlap test and PlaceInQuad below assume the same diagonal.
        Assert.Equal(Enumerable.Range(0, quads.Count).SelectMany(k => new[] { 4 * k, 4 * k + 2, 4 * k + 1, 4 * k + 1, 4 * k + 2, 4 * k + 3 }), mesh.Triangles);
        Assert.All(Enumerable.Range(0, quads.Count), k => Assert.Equal([1f, 0f, 1f, 0f], mesh.Uv.AsSpan(4 * k, 4).ToArray().Select(t => t.Y)));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Quads_that_share_a_pixel_are_both_drawn_as_separate_strips_would(string name)
    {
        var level = Level.Load(Level.FolderOf(name))!;
        var paths = level.Paths.dataPath.Select(p => p.ToPath()).ToList();
        var quads = MergedTracks.Quads(paths);
        // One flag for each quad, at the same index as in quads.
        var touched = MergedTracks.Touched(quads);
        // Points spread over each quad: one inside another strip's quad (or a far part of its own) needs both marked.
        for (int p = 0; p < quads.Count; p++)
        {
            for (int q = 0; q < quads.Count; q++)
            {
                // A quad and its direct neighbours in a strip share an edge, so they are no
                // overlap; quads further along the same strip are, when a track crosses itself.
                if (p == q || (quads[p].Strip == quads[q].Strip && Math.Abs(quads[p].Index - quads[q].Index) <= 1)) continue;
                // Asks only whether p reaches into q. The loops visit each pair in both orders, so
                // the other direction gets its turn.
                if (!Samples(quads[p]).Any(point => Inside(quads[q], point))) continue;
                Assert.True(touched[p] && touched[q], $"{name}: quads {p} and {q} overlap but are drawn in one pass");
            }
        }
        // Strips meeting at a node always touch there.
        var ends = new Dictionary<int, int>();
        // Counts the track ends at each node, a loop counting twice. A node with one end has no
        // other strip to touch, so the checks below leave it out.
        foreach (var t in level.File.tracks)
        {
            ends[t.firstNode] = ends.GetValueOrDefault(t.firstNode) + 1;
            ends[t.lastNode] = ends.GetValueOrDefault(t.lastNode) + 1;
        }
        for (int s = 0; s < paths.Count; s++)
        {
            // The quads of a strip keep their order, so the first lies at the track's first node
            // and the last at its last node.
            var mine = Enumerable.Range(0, quads.Count).Where(k => quads[k].Strip == s).ToList();
            if (ends[level.File.tracks[s].firstNode] > 1) Assert.True(touched[mine[0]], $"{name}: track {s} starts untouched");
            if (ends[level.File.tracks[s].lastNode] > 1) Assert.True(touched[mine[^1]], $"{name}: track {s} ends untouched");
        }
        // Yet most of a map is drawn in the one pass.
        Assert.True(touched.Count(t => t) < quads.Count / 2, $"{name}: {touched.Count(t => t)} of {quads.Count} quads drawn twice");
    }

    [Fact]
    public void A_lone_curve_has_its_rails_drawn_in_one_pass_and_a_track_across_it_only_where_it_crosses()
    {
        // A smooth bend from (0, 0) up to (8, 8) that never meets itself. Neighbouring quads share
        // edges all along it, and that alone must not mark them.
        var curve = new Path(Vector2.Zero) { Points = [new(0, 0), new(4, 0), new(8, 4), new(8, 8)] };
        var quads = MergedTracks.Quads([curve]);
        Assert.True(quads.Count > 10);
        Assert.DoesNotContain(true, MergedTracks.Touched(quads));

        // A vertical line at x = 2 from y = -3 to 3, which crosses the bend once, near its start.
        var across = new Path(Vector2.Zero) { Points = [new(2, -3), new(2, -1), new(2, 1), new(2, 3)] };
        quads = MergedTracks.Quads([curve, across]);
        var touched = MergedTracks.Touched(quads);
        for (int k = 0; k < quads.Count; k++)
        {
            // The straight track crosses the curve at x = 2, where the curve still runs nearly along y = 0.
            float from = MathF.Min(quads[k].L0.X, quads[k].R0.X), to = MathF.Max(quads[k].L1.X, quads[k].R1.X);
            // Quads of the bend that cover x = 2 must be marked, and those wholly left of 1 or
            // right of 3 must not. What lies in between is left unchecked, as the width of the
            // crossing strip can reach it.
            if (quads[k].Strip == 1 || (from <= 2f && to >= 2f)) Assert.True(touched[k], $"quad {k} crosses but is not marked");
            else if (to < 1f || from > 3f) Assert.False(touched[k], $"quad {k} is far from the crossing but marked");
        }
        Assert.Contains(false, touched);
    }

    /// <summary>
    /// A grid of 5 by 5 points inside the quad, s running along it and v across from right to left.
    /// Both take the values 0.5 / 5.5 to 4.5 / 5.5, about 0.09 to 0.82, so the samples stay off the
    /// quad's edges and strips that merely share an edge are not taken for overlapping.
    /// </summary>
    private static IEnumerable<Vector2> Samples(MergedTracks.Quad q)
    {
        for (int i = 0; i <= 4; i++)
        for (int k = 0; k <= 4; k++)
        {
            float s = (i + 0.5f) / 5.5f, v = (k + 0.5f) / 5.5f;
            yield return Vector2.Lerp(Vector2.Lerp(q.R0, q.L0, v), Vector2.Lerp(q.R1, q.L1, v), s);
        }
    }

    private static bool Inside(MergedTracks.Quad q, Vector2 p) => InTriangle(p, q.L0, q.L1, q.R0) || InTriangle(p, q.R0, q.L1, q.R1);

    /// <summary>
    /// The point is inside when it lies on the same side of all three edges, whichever way round
    /// the corners run. A point on an edge gives a 0 and counts as outside. With corners (0, 0),
    /// (1, 0), (0, 1), the point (0.25, 0.25) gives 0.25, 0.5 and 0.25 and is inside; (1, 1) gives
    /// 1, -1 and 1 and is outside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 x, Vector2 y) => (x.X - o.X) * (y.Y - o.Y) - (x.Y - o.Y) * (y.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
    }

    [Theory]
    // Handles along the line, unevenly spaced: the curve's speed varies, its shape does not.
    [InlineData(0f, 0f, 0.3f, 0f, 4f, 0f, 7.5f, 0f)]
    [InlineData(1f, 1f, 2f, 3f, 2.2f, 3.4f, 4f, 7f)]
    public void A_straight_track_is_a_single_quad(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        var path = new Path(Vector2.Zero) { Points = [new(x0, y0), new(x1, y1), new(x2, y2), new(x3, y3)] };
        var mesh = TrackPicture.Strip(path, out _)!;
        Assert.Equal(4, mesh.Vertices.Length);
        Assert.Equal(6, mesh.Triangles.Length);
        // With a flatness of 0 the same curve keeps more than 20 corner pairs, which shows that
        // the single quad comes from merging samples and not from coarse sampling.
        Assert.True(TrackPicture.Strip(path, out _, flatness: 0f)!.Vertices.Length > 40, "the fine strip should have many samples");
    }

    /// <summary>
    /// One case for each track of each shipped level, so a failure names the track. The levels are
    /// loaded while the cases are gathered, and one that does not load fails there.
    /// </summary>
    public static TheoryData<string, int> Curves()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in LevelChoice.Shipped)
        {
            var level = Level.Load(Level.FolderOf(name))!;
            for (int i = 0; i < level.Paths.dataPath.Length; i++) data.Add(name, i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void Merging_samples_moves_no_place_of_the_picture_by_more_than_the_flatness(string name, int track)
    {
        var path = Level.Load(Level.FolderOf(name))!.Paths.dataPath[track].ToPath();
        var fine = TrackPicture.Strip(path, out float fineLength, flatness: 0f)!;
        var coarse = TrackPicture.Strip(path, out float length)!;
        // Exactly equal: merging samples must not change the length, on which the number of
        // picture repeats depends.
        Assert.Equal(fineLength, length);
        Assert.True(coarse.Vertices.Length <= fine.Vertices.Length);
        // Only moves forward, because u grows along the strip. The loop's limit stops it at the
        // last quad: with three corner pairs it can reach 1, whose far corners are the last two
        // vertices.
        int quad = 0;
        for (int k = 0; k < fine.Vertices.Length / 2; k++)
        {
            float u = fine.Uv[2 * k].X;
            while (quad + 1 < coarse.Vertices.Length / 2 - 1 && coarse.Uv[2 * (quad + 1)].X <= u) quad++;
            float u0 = coarse.Uv[2 * quad].X, u1 = coarse.Uv[2 * quad + 2].X;
            // How far along the coarse quad the sample lies, from 0 to 1; the clamp takes up
            // rounding at the ends.
            float s = Math.Clamp((u - u0) / (u1 - u0), 0f, 1f);
            // Across the strip at the sample: both edges, the middle, and where the column crosses the quad's diagonal.
            foreach (float v in new[] { 0f, 0.5f, 1f, s })
            {
                // v is 1 on the left edge and 0 on the right, as in the picture's own coordinates.
                var want = Vector2.Lerp(fine.Vertices[2 * k + 1], fine.Vertices[2 * k], v);
                var got = PlaceInQuad(coarse, quad, s, v);
                Assert.True(Vector2.Distance(want, got) <= TrackPicture.Flatness + 1e-5f,
                    $"{name} track {track}: sample {k} at v {v:0.00} is drawn {Vector2.Distance(want, got):0.00000} away");
            }
        }
    }

    /// <summary>Where a quad's two triangles draw the picture's place (s along the quad, v across it).</summary>
    private static Vector2 PlaceInQuad(Mesh mesh, int quad, float s, float v)
    {
        // The quad's triangles: (left 0, left 1, right 0) above its diagonal, (right 0, left 1, right 1) below it.
        var l0 = mesh.Vertices[2 * quad];
        var r0 = mesh.Vertices[2 * quad + 1];
        var l1 = mesh.Vertices[2 * quad + 2];
        var r1 = mesh.Vertices[2 * quad + 3];
        // Each branch is the flat mapping of one triangle. The upper one gives r0 at (0, 0), l0 at
        // (0, 1) and l1 at (1, 1); the lower one r0, r1 at (1, 0) and l1. On the diagonal, where v
        // equals s, both come to r0 + s * (l1 - r0), so the drawn picture has no tear there.
        // Blending all four corners instead would give other places wherever the quad is not a
        // parallelogram.
        return v >= s ? r0 + s * (l1 - l0) + v * (l0 - r0) : r0 + s * (r1 - r0) + v * (l1 - r1);
    }

    private static void Add(Dictionary<int, List<(string, Vector2, Vector2)>> edges, int node, string track, Vector2 a, Vector2 b)
    {
        // The first strip end seen at a node creates that node's list.
        if (!edges.TryGetValue(node, out var list)) edges[node] = list = new();
        list.Add((track, a, b));
    }

    /// <summary>
    /// The tangent must have length 1, or the expected corner lands at the wrong distance. Turning
    /// it by a quarter to the left gives (-Y, X), so travel along (1, 0) has its left corner
    /// towards (0, 1). The right corner needs no check of its own: the centre and the left corner
    /// fix it.
    /// </summary>
    private static void AssertEnd(Vector2 left, Vector2 right, Vector2 anchor, Vector2 tangent)
    {
        Assert.True(Vector2.Distance((left + right) / 2f, anchor) < Tolerance, $"end centre {(left + right) / 2f} is not on {anchor}");
        // Left of the direction of travel, half the width out, square to it.
        var expectedLeft = anchor + new Vector2(-tangent.Y, tangent.X) * (TrackPicture.Width / 2f);
        Assert.True(Vector2.Distance(left, expectedLeft) < Tolerance, $"end corner {left}, expected {expectedLeft}");
    }
}

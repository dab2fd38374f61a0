/*
 * Checks the geometry of the track strips and the way a built level layers them. The first two
 * tests call TrackPicture.Strip directly and read the corners at both ends of the mesh: the first
 * two vertices are the start edge, the last two the end edge. One compares strips that meet at a
 * node of a shipped level, the other compares single curves with known tangents. The last test
 * builds the meadow scene and looks at its renderers.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Path = Game.Path;

namespace Whistlestop.GameTests.Levels;

public class TrackPictureTests
{
    /// <summary>
    /// The largest distance at which two points count as the same, in the units of the node
    /// coordinates.
    /// </summary>
    private const float Tolerance = 1e-3f;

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
        // Tracks and paths are matched by index: entry i of the level file runs along dataPath[i].
        for (int i = 0; i < level.File.tracks.Length; i++)
        {
            var track = level.File.tracks[i];
            var mesh = TrackPicture.Strip(level.Paths.dataPath[i].ToPath(), out _);
            Assert.NotNull(mesh);
            var v = mesh.Vertices;
            Add(edges, track.firstNode, track.name, v[0], v[1]);
            Add(edges, track.lastNode, track.name, v[^2], v[^1]);
        }
        foreach (var (node, ends) in edges)
        {
            // The node's own coordinates are the reference, so strips that agree with each other
            // but miss the node still fail.
            var at = new Vector2(nodes[node].x, nodes[node].y);
            foreach (var end in ends)
            {
                // The strip reaches the node itself, square across it.
                Assert.True(Vector2.Distance((end.A + end.B) / 2f, at) < Tolerance, $"{name}: '{end.Track}' stops short of node {node}");
                Assert.Equal(TrackPicture.Width, Vector2.Distance(end.A, end.B), 3);
            }
            // Each end is compared with the first, so a node with a single end has nothing to
            // compare. The larger corner distance counts within a pairing, the smaller result
            // between the two. Two tracks leaving a node in opposite directions have left and
            // right swapped: with width w the straight pairing gives w, the crossed one 0, and 0
            // is kept.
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
    /// Each case gives the curve's four points, anchor, handle, handle, anchor, then the direction
    /// of travel at the start and at the end. In the first, the start runs from (0,0) to (1,0),
    /// direction (1,0), and the end from (1,3) to (0,3), direction (-1,0).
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
        var path = new Path(Vector2.Zero) { Points = [new(x0, y0), new(x1, y1), new(x2, y2), new(x3, y3)] };
        var v = TrackPicture.Strip(path, out float length)!.Vertices;
        AssertEnd(v[0], v[1], new Vector2(x0, y0), Vector2.Normalize(new Vector2(startX, startY)));
        AssertEnd(v[^2], v[^1], new Vector2(x3, y3), Vector2.Normalize(new Vector2(endX, endY)));
        // A curve cannot be shorter than the straight line between its anchors, 3 in the first
        // case and 3.37 in the third. The tolerance allows for rounding on the straight one.
        Assert.True(length >= Vector2.Distance(new(x0, y0), new(x3, y3)) - Tolerance);
    }

    [Fact]
    public void Every_track_of_a_level_gets_its_rails_drawn_over_all_the_gravel()
    {
        using var host = new HeadlessHost();
        var level = MeadowScene.Load(host);
        var strips = new List<MeshRenderer>();
        Component.FindObjectsOfType(strips);
        // Rails are told from gravel by their texture's file. A mesh without a texture counts as
        // gravel and would upset the counts below.
        var rails = strips.Where(s => s.Texture?.Path.EndsWith(level.Level.File.pictures.rails, StringComparison.Ordinal) == true).ToList();
        var gravel = strips.Except(rails).ToList();
        Assert.Equal(level.Tracks.Length, gravel.Count);
        Assert.Equal(level.Tracks.Length, rails.Count);
        // The lowest rails must lie above the highest gravel of the whole level, not just of their
        // own track; otherwise one track's gravel could cover another's rails where they cross or
        // meet.
        Assert.True(rails.Min(r => r.SortingOrder) > gravel.Max(g => g.SortingOrder));
        // Rails and gravel of a track use the same mesh object, so the two layers cannot drift
        // apart in shape.
        Assert.All(rails, r => Assert.Contains(gravel, g => ReferenceEquals(g.Mesh, r.Mesh)));
        Assert.Empty(host.Problems);
    }

    private static void Add(Dictionary<int, List<(string, Vector2, Vector2)>> edges, int node, string track, Vector2 a, Vector2 b)
    {
        // The first end at a node creates its list, later ones join it.
        if (!edges.TryGetValue(node, out var list)) edges[node] = list = new();
        list.Add((track, a, b));
    }

    /// <summary>
    /// Checks the centre and the left corner, which together settle the right one. Left is the
    /// tangent turned a quarter anticlockwise: (1,0) becomes (0,1), so the left corner lies half a
    /// width above the anchor. The tangent must have length 1, or the expected width would scale
    /// with it.
    /// </summary>
    private static void AssertEnd(Vector2 left, Vector2 right, Vector2 anchor, Vector2 tangent)
    {
        Assert.True(Vector2.Distance((left + right) / 2f, anchor) < Tolerance, $"end centre {(left + right) / 2f} is not on {anchor}");
        // Left of the direction of travel, half the width out, square to it.
        var expectedLeft = anchor + new Vector2(-tangent.Y, tangent.X) * (TrackPicture.Width / 2f);
        Assert.True(Vector2.Distance(left, expectedLeft) < Tolerance, $"end corner {left}, expected {expectedLeft}");
    }
}

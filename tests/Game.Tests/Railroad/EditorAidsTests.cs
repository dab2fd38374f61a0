/*
 * Checks the geometry that RoadCreator and PathPlacer derive from a track's curve. The mesh tests
 * pass points straight to CreateRoadMesh and compare exact vertices and indexes, while the other
 * two go through a small TestLevel and compare with what the path itself calculates.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Railroad;

public class EditorAidsTests
{
    private static readonly Vector2[] Straight = [new(0, 0), new(1, 0), new(2, 0)];

    [Fact]
    public void An_open_road_has_a_vertex_each_side_of_every_point_and_two_triangles_between_points()
    {
        using var host = new HeadlessHost();
        var road = new GameObject("Road").AddComponent<RoadCreator>();

        var mesh = road.CreateRoadMesh(Straight, isClosed: false);

        // Vertices come in pairs, left then right of the direction of travel, so point i owns 2i
        // and 2i + 1. The default width of 1 puts them 0.5 to each side.
        Assert.Equal([new(0, 0.5f), new(0, -0.5f), new(1, 0.5f), new(1, -0.5f), new(2, 0.5f), new(2, -0.5f)], mesh.Vertices);
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1), new(0, 0), new(1, 0)], mesh.Uv);
        // Point i adds (2i, 2i+2, 2i+1) and (2i+1, 2i+2, 2i+3). For i = 1 that is 2, 4, 3 and 3,
        // 4, 5.
        Assert.Equal([0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5], mesh.Triangles);
    }

    [Fact]
    public void A_closed_road_joins_its_last_pair_of_vertices_to_the_first()
    {
        using var host = new HeadlessHost();
        var road = new GameObject("Road").AddComponent<RoadCreator>();
        road.roadWidth = 2f;

        var mesh = road.CreateRoadMesh([new(0, 0), new(2, 0), new(2, 2), new(0, 2)], isClosed: true);

        Assert.Equal(8 * 3, mesh.Triangles.Length);
        // The fourth segment starts at index 18. Its far vertices would be 8 and 9, which wrap
        // round to 0 and 1 because there are just eight.
        Assert.Equal([6, 0, 7, 7, 0, 1], mesh.Triangles[18..]);
        // At a corner of the square the road's edges sit on the diagonal through it, one unit either side.
        Assert.Equal(new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), mesh.Vertices[0]);
        Assert.Equal(-mesh.Vertices[0], mesh.Vertices[1]);
    }

    [Fact]
    public void Updating_the_road_meshes_the_track_and_tiles_the_texture_by_its_length()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1));
        var track = level.Track(0);
        track.path.Points = [new(0, 0), new(10, 0), new(20, 0), new(30, 0)];
        var holder = track.GameObject.AddComponent<MeshRenderer>();
        var road = track.GameObject.AddComponent<RoadCreator>();
        road.tiling = 2f;

        road.UpdateRoad();

        // The count is asked of the path instead of being written down, because float rounding
        // decides whether the end anchor gets a point.
        int points = track.path.CalculateEvenlySpacedPoints(1f, 1f).Length;
        Assert.Equal(points * 2, holder.Mesh!.Vertices.Length);
        Assert.Equal(new Vector2(1f, 3f), holder.TextureScale); // 2 × 30 points × 1 × 0.05
    }

    [Fact]
    public void The_point_placer_marks_the_first_tracks_points_in_world_space()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1));
        // Moving the railroad shows that the curve's points already serve as world positions: a
        // placer that added the parent's offset would be out by (5, 5).
        level.Railroad.Transform.Position = new Vector3(5, 5, 0);
        var placer = new GameObject("Placer").AddComponent<PathPlacer>();
        placer.spacing = 0.5f;
        // The markers are checked after a step, so the spacing has to be set before it.
        host.Step();

        var expected = level.Track(0).path.CalculateEvenlySpacedPoints(0.5f, 1f);
        Assert.Equal(expected.Length, placer.Transform.ChildCount);
        for (int i = 0; i < expected.Length; i++)
        {
            var marker = placer.Transform.GetChild(i);
            Assert.Equal(new Vector3(expected[i], 0), marker.Position);
            Assert.Equal(new Vector3(0.25f), marker.LocalScale);
        }
    }
}

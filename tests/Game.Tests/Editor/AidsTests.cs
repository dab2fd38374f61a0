/*
 * Drives the level editor through simulated keys and mouse clicks and checks three aids to
 * drawing: point markers, the road strip and the problem list. The two track tests start from a
 * bent track that is already selected, compute the expected points afresh from its path, and
 * compare them with the live scene before and after a drag. The problem list test works out where
 * a line of text lies on the screen, clicks it and reads the main camera's position.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

public class AidsTests
{
    /// <summary>
    /// Destroyed children are left out and the rest keep their order, so the result can be compared
    /// with the path's points index by index.
    /// </summary>
    private static Vector3[] Markers(PathPlacer placer)
    {
        var markers = new List<Vector3>();
        for (int i = 0; i < placer.Transform.ChildCount; i++)
            if (placer.Transform.GetChild(i) is { GameObject.IsDestroyed: false } marker) markers.Add(marker.Position);
        return [.. markers];
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Point_markers_sit_on_the_selected_tracks_evenly_spaced_points_and_follow_its_edits()
    {
        using var e = EditorDriver.WithBentTrack();
        var track = e.Tracks[0];

        // The driver has already selected the track, so the key has one to mark.
        e.Press(Key.M);
        var placer = e.Editor.Points!;
        Assert.Equal(track.path.CalculateEvenlySpacedPoints(0.1f, 1f).Select(p => new Vector3(p, 0)), Markers(placer));
        var before = Markers(placer);

        // Point 3 is the anchor where the two cubic segments (points 0–3 and 3–6) meet, so the
        // drag reshapes both.
        e.Drag(track.path[3], track.path[3] + new Vector2(1.5f, 2f));
        Assert.NotEqual(before, Markers(placer));
        Assert.Equal(track.path.CalculateEvenlySpacedPoints(0.1f, 1f).Select(p => new Vector3(p, 0)), Markers(placer));

        e.Press(Key.Escape);
        e.Click(new Vector2(0, -8));
        Assert.Null(e.Editor.Points);
        Assert.True(placer.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_road_strip_has_two_vertices_either_side_of_each_point_follows_edits_and_goes_with_its_track()
    {
        using var e = EditorDriver.WithBentTrack();
        var track = e.Tracks[0];

        e.Press(Key.L);
        var strip = e.Editor.Road!.GetComponent<MeshRenderer>()!;
        AssertAlong(track, strip.Mesh!);

        e.Drag(track.path[3], track.path[3] + new Vector2(-2f, 1f));
        // The mesh is read again through the same renderer, so the strip must survive the edit and
        // show the new curve.
        AssertAlong(track, strip.Mesh!);

        e.Press(Key.L);
        Assert.Null(e.Editor.Road);
        Assert.True(strip.GameObject.IsDestroyed);

        e.Press(Key.L);
        Assert.NotNull(e.Editor.Road);
        e.Click(EditorDriver.On(track, 0, 0.5f));
        Assert.Equal(LevelEditor.PickKind.Track, e.Editor.Selected.Kind);
        e.Press(Key.X);
        Assert.Empty(e.Tracks);
        Assert.Null(e.Editor.Road);
    }

    // Each pair of vertices straddles one of the track's points (spacing 1), a road's width apart.
    private static void AssertAlong(PathBuilder track, Mesh mesh)
    {
        var points = track.path.CalculateEvenlySpacedPoints(1f, 1f);
        Assert.Equal(points.Length * 2, mesh.Vertices.Length);
        for (int i = 0; i < points.Length; i++)
        {
            // Point i owns vertices 2i and 2i + 1: point 1 must lie midway between vertices 2 and
            // 3.
            AssertNear(points[i], (mesh.Vertices[2 * i] + mesh.Vertices[2 * i + 1]) / 2f);
            Assert.Equal(1f, Vector2.Distance(mesh.Vertices[2 * i], mesh.Vertices[2 * i + 1]), 3);
        }
    }

    [Fact]
    public void Clicking_a_line_of_the_problem_list_centres_the_view_on_its_place()
    {
        using var e = EditorDriver.WithProblems();
        var list = e.Editor.problemList!;
        var problems = e.Editor.Problems;
        Assert.Equal(problems.Count + 1, list.Text.Split('\n').Length);

        // From the last line up, so each click moves the view somewhere new; line 0 is the heading.
        for (int line = problems.Count; line >= 1; line--)
        {
            var camera = Camera.Main!.Transform;
            var was = camera.Position;
            var rect = list.ScreenRect;
            float lineHeight = list.FontSize * UIElement.CanvasScale * 1.15f;
            float top = rect.Y + (rect.W - (problems.Count + 1) * lineHeight) / 2f;
            // The box is measured from the top and the mouse from the bottom, hence the
            // subtraction from the screen's height.
            e.Host.MoveMouse(new Vector2(rect.X + 40f, Screen.Height - (top + (line + 0.5f) * lineHeight)));
            e.Host.Step();
            e.Host.Click();

            var problem = problems[line - 1];
            if (problem.Place is { } place) Assert.Equal(place, new Vector2(camera.Position.X, camera.Position.Y));
            else
            {
                Assert.Equal(was, camera.Position);
                Assert.StartsWith("This problem names no place on the map", e.Session.Message);
            }
        }
    }
}

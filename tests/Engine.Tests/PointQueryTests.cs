/*
 * Checks which colliders Physics2D.OverlapPointAll reports for a point in world space, with
 * position, rotation, scale, offset and active state taken into account. The constructor loads a
 * fresh scene for each test: a circle at the origin, a turned and stretched box, and a circle on a
 * child of a shifted parent. The tests query through At, which refills the shared hits list and
 * returns the names of the objects hit.
 */
using System.Numerics;

namespace Whistlestop.Engine.Tests;

public class PointQueryTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Each query must replace the old contents: one test asserts a single hit right after a query
    /// that found two.
    /// </summary>
    private readonly List<Collider2D> hits = new();
    private GameObject circle = null!, box = null!, parent = null!, child = null!;

    public PointQueryTests()
    {
        host.Scene("Only", () =>
        {
            circle = new GameObject("Circle");
            circle.AddComponent<CircleCollider2D>().Radius = 1f;
            // A 2 × 1 box stretched to 4 × 1 and turned upright: 1 wide and 4 tall around (3, 0).
            box = new GameObject("Box");
            box.Transform.LocalPosition = new Vector3(3, 0, 0);
            box.Transform.LocalRotation = 90;
            box.Transform.LocalScale = new Vector3(2, 1, 1);
            box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);
            parent = new GameObject("Parent");
            parent.Transform.LocalPosition = new Vector3(-5, 0, 0);
            child = new GameObject("Child", parent.Transform);
            child.Transform.LocalPosition = new Vector3(0, 2, 0);
            // Parent (-5, 0), child (0, 2) and offset (0.5, 0) add up to a centre at (-4.5, 2).
            // The radius keeps its default, which must be below 0.9 for the row at (-5.4, 2) to
            // miss.
            child.AddComponent<CircleCollider2D>().Offset = new Vector2(0.5f, 0);
        });
        SceneManager.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private string[] At(float x, float y)
    {
        Physics2D.OverlapPointAll(new Vector2(x, y), hits);
        return hits.Select(h => h.GameObject.Name).ToArray();
    }

    /// <summary>
    /// The points sit close to the edges: (0.7, -0.7) is about 0.99 from the centre of a circle of
    /// radius 1. The point (4.5, 0) would lie inside the box if its rotation were ignored, since
    /// its half width would then be 2 instead of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Circle")]
    [InlineData(0.7f, -0.7f, "Circle")]
    [InlineData(1.1f, 0, "")]
    [InlineData(3, 1.9f, "Box")]
    [InlineData(3.45f, -1.9f, "Box")]
    [InlineData(4.5f, 0, "")]
    [InlineData(3, 2.1f, "")]
    [InlineData(-4.5f, 2, "Child")]
    [InlineData(-5.4f, 2, "")]
    [InlineData(-5, 0, "")]
    public void The_query_returns_the_colliders_whose_shape_in_world_space_contains_the_point(float x, float y, string expected)
    {
        Assert.Equal(expected.Length == 0 ? [] : [expected], At(x, y));
    }

    [Fact]
    public void Overlapping_colliders_are_all_returned_and_a_child_collider_belongs_to_the_child()
    {
        // The box now spans x from 0 to 1 and y from -2 to 2. The point (0.6, 0.5) is about 0.78
        // from the origin, so it lies in the circle as well.
        box.Transform.LocalPosition = new Vector3(0.5f, 0, 0);

        Assert.Equal(["Circle", "Box"], At(0.6f, 0.5f));

        At(-4.5f, 2);
        Assert.NotSame(parent, Assert.Single(hits).GameObject);
        Assert.Null(parent.GetComponent<Collider2D>());
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_inactive_parents_are_left_out()
    {
        // Three separate reasons to be left out: the component is disabled, its object is
        // inactive, or only its parent is.
        circle.GetComponent<Collider2D>()!.Enabled = false;
        box.SetActive(false);
        parent.SetActive(false);

        Assert.Empty(At(0, 0));
        Assert.Empty(At(3, 1));
        Assert.Empty(At(-4.5f, 2));

        // No Step in between: the query must follow the current flags at once, in both directions.
        circle.GetComponent<Collider2D>()!.Enabled = true;
        parent.SetActive(true);
        Assert.Equal(["Circle"], At(0, 0));
        Assert.Equal(["Child"], At(-4.5f, 2));
    }

    [Fact]
    public void A_destroyed_object_leaves_the_query_and_a_zero_scale_shape_contains_nothing()
    {
        circle.Destroy();
        host.Step();
        // The box shrinks to the single point (3, 0), and a query at exactly that point must still
        // find nothing.
        box.Transform.LocalScale = Vector3.Zero;

        Assert.Empty(At(0, 0));
        Assert.Empty(At(3, 0));
    }
}

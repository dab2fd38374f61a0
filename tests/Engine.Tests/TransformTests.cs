/*
 * Checks how local and world values of a transform relate through its parent, and what
 * re-parenting does to them. The constructor loads an empty scene so that the objects each test
 * creates have an active scene to belong to. Make builds an object from local values, and Near
 * compares vectors within a small distance, since rotation by sine and cosine leaves rounding
 * errors.
 */
using System.Numerics;

namespace Whistlestop.Engine.Tests;

public class TransformTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly HeadlessHost host = new();

    public TransformTests()
    {
        host.Scene("Only", () => { });
        SceneManager.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The values are set after the parent is attached, so they are local to it; without a parent
    /// they are also the world values.
    /// </summary>
    private static Transform Make(string name, Vector3 position, float rotation, Vector2 scale, Transform? parent = null)
    {
        var t = new GameObject(name, parent).Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = new Vector3(scale, 1);
        return t;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Row four shows the order: local (1, 1) scaled by (2, 3) is (2, 3), turned by 90 degrees is
    /// (-3, 2), and moved by (1, 2) is (-2, 4). Rotating before scaling would give another point.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, float> WorldPositions => new()
    {
        // parent x, y, rotation, scale x, scale y; child local x, y; expected world x, y
        { 0, 0, 0, 1, 1, 2, 3, 2, 3 },
        { 1, 2, 0, 2, 2, 1, 1, 3, 4 },
        { 1, 2, 90, 1, 1, 1, 0, 1, 3 },
        { 1, 2, 90, 2, 3, 1, 1, -2, 4 },
        { -4, 0, 180, 1, 1, 1, 0.5f, -5, -0.5f },
        { 0, 0, -90, 0.5f, 0.5f, 2, 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(WorldPositions))]
    public void A_child_world_position_follows_the_parent_scale_then_rotation_then_position(
        float px, float py, float rotation, float sx, float sy, float cx, float cy, float wx, float wy)
    {
        var parent = Make("Parent", new Vector3(px, py, 5), rotation, new Vector2(sx, sy));
        var child = Make("Child", new Vector3(cx, cy, -1), 10, Vector2.One, parent);

        // Depth only adds up, 5 - 1 = 4, because Make keeps the z scale at 1 and rotation leaves z
        // alone.
        Near(new Vector3(wx, wy, 4), child.Position);
        Assert.Equal(rotation + 10, child.Rotation, Tolerance);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));

        // Writing the world position back lands the child where it was asked to be.
        child.Position = new Vector3(7, -3, 2);
        Near(new Vector3(7, -3, 2), child.Position);
        Near(child.LocalPosition, parent.InverseTransformPoint(new Vector3(7, -3, 2)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Re_parenting_keeps_the_world_values_when_asked_and_the_local_values_otherwise(bool worldPositionStays)
    {
        // The parents scale both axes alike, so the child's world scale of 2 × 1.5 = 3 can be
        // reproduced exactly under the other parent, as a local scale of 6.
        var from = Make("From", new Vector3(3, 1, 0), 30, new Vector2(2, 2));
        var to = Make("To", new Vector3(-2, 5, 1), -45, new Vector2(0.5f, 0.5f));
        var child = Make("Child", new Vector3(1, 2, 0), 15, new Vector2(1.5f, 1.5f), from);
        var world = (child.Position, child.Rotation, child.LossyScale);
        var local = (child.LocalPosition, child.LocalRotation, child.LocalScale);

        child.SetParent(to, worldPositionStays);

        Assert.Same(to, child.Parent);
        Assert.Equal(0, from.ChildCount);
        // Kept world values are recomputed into new local ones and need a tolerance; kept local
        // values are not recomputed, so they are compared exactly.
        if (worldPositionStays)
        {
            Near(world.Position, child.Position);
            Assert.Equal(world.Rotation, child.Rotation, Tolerance);
            Near(world.LossyScale, child.LossyScale);
        }
        else Assert.Equal(local, (child.LocalPosition, child.LocalRotation, child.LocalScale));
    }

    [Fact]
    public void Moving_to_the_root_keeps_the_world_position_and_lists_the_object_among_the_scene_roots()
    {
        var parent = Make("Parent", new Vector3(3, 1, 0), 90, new Vector2(2, 2));
        var child = Make("Child", new Vector3(1, 0, 0), 0, Vector2.One, parent);

        // Without the second argument the world values are kept. At the root they become the local
        // ones: (1, 0) doubled and turned by 90 degrees is (0, 2), plus (3, 1) gives (3, 3).
        child.SetParent(null);

        Near(new Vector3(3, 3, 0), child.LocalPosition);
        Assert.Equal(90, child.LocalRotation, Tolerance);
        Near(new Vector3(2, 2, 1), child.LocalScale);
        Assert.Contains(child.GameObject, SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var top = Make("Top", Vector3.Zero, 0, Vector2.One);
        var below = Make("Below", Vector3.Zero, 0, Vector2.One, top);

        // The refusal has to come before any link changes, so both parents are checked afterwards.
        Assert.Throws<InvalidOperationException>(() => top.SetParent(below));
        Assert.Null(top.Parent);
        Assert.Same(top, below.Parent);
    }
}

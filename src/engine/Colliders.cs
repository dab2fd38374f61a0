using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>A 2D shape in the object's local space, tested against world points through the object's transform.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var inv)) return false;
        return ContainsLocal(Vector2.Transform(world, inv) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 local);
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= Radius * Radius;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool ContainsLocal(Vector2 local) =>
        MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Y) <= Size.Y / 2f;
}

public static class Physics2D
{
    /// <summary>
    /// Every enabled collider on an active object that contains the point. The results list is cleared and reused
    /// by the caller, so a query allocates nothing once it has grown.
    /// </summary>
    public static void OverlapPointAll(Vector2 point, List<Collider2D> results)
    {
        results.Clear();
        var all = World.Current.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && c.ContainsWorldPoint(point)) results.Add(c);
        }
    }
}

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

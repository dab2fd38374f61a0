/*
 * A circular hit shape, centred on the base class's Offset.
 */
using System.Numerics;

namespace Whistlestop.Engine;

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// Squared lengths compared; the rim counts as inside.
    /// </summary>
    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= Radius * Radius;
}

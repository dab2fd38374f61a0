/*
 * Moves its object to the coordinates that Drag writes, on each update in which Drag returns true,
 * keeping the object's own Z.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Game.Demos;

/// <summary>Follows the pointer while it drags this object.</summary>
public sealed class DragFollow : Component
{
    private readonly UserInput input = new();
    private Vector2 coordinates;

    protected override void Update()
    {
        if (!input.Drag(GameObject, ref coordinates)) return;
        Transform.Position = new Vector3(coordinates, Transform.Position.Z);
    }
}

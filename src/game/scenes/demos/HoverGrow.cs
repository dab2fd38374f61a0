/*
 * Sets the object's scale anew on every update from the pointer test alone, so it snaps between 1
 * and Grown.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Game.Demos;

/// <summary>Grows while the pointer is over it.</summary>
public sealed class HoverGrow : Component
{
    private readonly UserInput input = new();

    public float Grown { get; set; } = 1.4f;

    protected override void Update()
    {
        float s = input.Rollover(GameObject) ? Grown : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

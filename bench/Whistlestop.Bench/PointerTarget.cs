using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.Bench;

/// <summary>An interactive object as the game has them: it asks its own pointer input all three questions every frame.</summary>
internal sealed class PointerTarget : Component
{
    private readonly UserInput input = new();
    private Vector2 coordinates;

    public int Presses { get; private set; }

    public int Hovers { get; private set; }

    public int DragFrames { get; private set; }

    protected override void Update()
    {
        if (input.Press(GameObject)) Presses++;
        if (input.Rollover(GameObject)) Hovers++;
        if (input.Drag(GameObject, ref coordinates)) DragFrames++;
    }
}

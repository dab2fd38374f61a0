using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>Demo stand-in for the map: scales everything below it to the safe frame's fit every frame.</summary>
public sealed class FitToFrame : Component
{
    protected override void Update()
    {
        var frame = SafeFrame.SI;
        if (frame == null) return;
        Transform.LocalScale = new Vector3(frame.ScaleRatio, frame.ScaleRatio, 0f);
    }
}

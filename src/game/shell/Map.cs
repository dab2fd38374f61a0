using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>The game map's root: keeps everything below it fitted to the screen.</summary>
public sealed class Map : Component
{
    protected override void Update()
    {
        var frame = SafeFrame.SI;
        if (frame == null) return;
        float r = frame.ScaleRatio;
        Transform.LocalScale = new Vector3(r, r, 0f);
    }
}

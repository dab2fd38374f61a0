using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Put into a scene whose pictures are tapped and dragged: in a window narrower than the design frame the safe
/// frame then does not shrink the pictures below <see cref="leastUnitPixels"/> window pixels per design unit, so
/// a cargo item or a semaphore stays big enough for a small finger. The frame's sides go past the window's then,
/// and the camera, which follows the train, shows the part that matters.
/// </summary>
public sealed class ScreenFitFloor : Component
{
    public float leastUnitPixels;
}

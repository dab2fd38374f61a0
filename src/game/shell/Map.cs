using Whistlestop.Engine;

namespace Game;

/// <summary>The game map's root: keeps everything below it fitted to the screen.</summary>
public sealed class Map : Component
{
    protected override void Update() => SafeFrame.Fit(Transform);
}

using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>
/// Builds the parents' gate, closed, while its scene idles, once the scene's fade has begun: the first tap on a
/// button behind it then only shows it, and its digits' glyphs and pictures are made ready in the frames between.
/// </summary>
public sealed class GateAhead : Component
{
    /// <summary>Frames after the scene's first before the gate is built: past the frames that upload the scene's pictures.</summary>
    public const int AfterFrames = 20;

    private int frames;

    protected override void Update()
    {
        if (++frames < AfterFrames) return;
        ParentsGate.Prepare();
        Enabled = false;
    }
}

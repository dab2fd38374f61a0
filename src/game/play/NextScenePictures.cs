using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Asks for the next scene's pictures once this scene's first frame is on screen: they are decoded in the
/// background while this scene plays, so the next one only uploads them, and their decoding holds back no
/// frame of this one.
/// </summary>
public sealed class NextScenePictures : Component
{
    public IReadOnlyList<string> pictures = [];
    private bool firstStep = true;

    protected override void Update()
    {
        // The first step comes before the scene's first frame is drawn, the second after it.
        if (firstStep)
        {
            firstStep = false;
            return;
        }
        Assets.Prefetch(pictures);
        Enabled = false;
    }
}

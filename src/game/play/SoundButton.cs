using Whistlestop.Engine;

namespace Game;

/// <summary>A loudspeaker button: a tap mutes or unmutes every sound, and its picture always says which it is.</summary>
public sealed class SoundButton : Component
{
    public Texture? soundOn;
    public Texture? soundOff;

    private UIImage? image;

    protected override void Awake()
    {
        image = GetComponent<UIImage>();
        var button = GetComponent<UIButton>();
        if (button != null) button.OnClick = Toggle;
    }

    // M mutes too, so the picture follows the mixer rather than its own taps.
    protected override void Update()
    {
        if (image != null) image.Texture = Speaker.SI?.Levels.Muted == true ? soundOff : soundOn;
    }

    public void Toggle()
    {
        var speaker = Speaker.SI;
        if (speaker != null) speaker.SetMuted(!speaker.Levels.Muted);
    }
}

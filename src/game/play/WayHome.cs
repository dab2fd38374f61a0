using Whistlestop.Engine;

namespace Game;

/// <summary>The game scene's way out: the home button in the top-left corner, Escape and the gamepad's B all fade back home.</summary>
public sealed class WayHome : Component
{
    public AudioClip? click;

    /// <summary>The way back itself, handed in by the scene flow.</summary>
    public Action? leave;

    protected override void Awake()
    {
        var button = GetComponent<UIButton>();
        if (button != null) button.OnClick = Pressed;
    }

    protected override void Update()
    {
        if ((Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B)) && !Brimvale.Settings.ParentsGate.TakesEscape) GoHome();
    }

    private void Pressed()
    {
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
        GoHome();
    }

    private void GoHome() => leave?.Invoke();
}

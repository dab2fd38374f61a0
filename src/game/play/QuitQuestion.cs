using Brimvale.Settings;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Escape (or the gamepad's B) in the home scene asks before the app closes, in pictures a child can read: a red door to leave and a
/// green tick to stay. Escape again, or the tick, keeps playing. Escape closes the topmost thing open first: the
/// question itself, then the settings panel, then the sound panel; only with none of them open does it ask.
/// </summary>
public sealed class QuitQuestion : Component
{
    public GameObject? panel;
    public UIButton? leave;
    public UIButton? stay;
    public AudioClip? click;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Awake()
    {
        if (leave != null) leave.OnClick = Leave;
        if (stay != null) stay.OnClick = Stay;
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetPadButtonDown(PadButton.B)) return;
        if (Brimvale.Settings.ParentsGate.TakesEscape || ParentsPanel.TakesEscape) return;
        if (IsOpen)
        {
            Stay();
            return;
        }
        var settings = Settings.instance;
        if (settings != null && settings.Menu == Settings.StatusMenu.OPENED)
        {
            // While a login is under way the panel cannot close; the question waits all the same.
            settings.ButtonMenuHandler_Inspector();
            return;
        }
        var sound = FindObjectOfType<SoundPanel>();
        if (sound != null && sound.IsOpen)
        {
            sound.Toggle();
            return;
        }
        Ask();
    }

    public void Ask()
    {
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
        panel?.SetActive(true);
    }

    public void Stay()
    {
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
        panel?.SetActive(false);
    }

    public void Leave()
    {
        Debug.Log("The player chose to leave the game.");
        Application.Quit();
    }
}

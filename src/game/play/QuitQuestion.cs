using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Escape in the home scene asks before the app closes, in pictures a child can read: a red door to leave and a
/// green arrow to stay. Escape again, or the arrow, keeps playing.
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
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (Brimvale.Settings.ParentsGate.TakesEscape || ParentsPanel.TakesEscape) return;
        if (IsOpen) Stay();
        else Ask();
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

using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The parents' sound panel, opened by its button beside the loudspeaker through the parents' gate: a row each for music, voice and effects,
/// a tap on a row's picture silences that kind, a tap on one of its steps sets it that loud. The levels are the
/// mixer's, kept in the preferences.
/// </summary>
public sealed class SoundPanel : Component
{
    public GameObject? panel;

    /// <summary>Per row: the kind of sound it sets.</summary>
    public Speaker.Track[] kinds = [];

    /// <summary>Per row, its <see cref="SoundLevels.Steps"/> steps, quietest first.</summary>
    public UIImage[][] steps = [];

    public UIButton[] silence = [];
    public AudioClip? click;

    private static readonly Color On = new(0.21f, 0.77f, 0.33f);
    private static readonly Color Off = new(0.78f, 0.8f, 0.84f);

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Awake()
    {
        var button = GetComponent<UIButton>();
        if (button != null) button.OnClick = Toggle;
        for (int row = 0; row < kinds.Length; row++)
        {
            var kind = kinds[row];
            if (row < silence.Length) silence[row].OnClick = () => Set(kind, 0);
            for (int s = 0; s < steps[row].Length; s++)
            {
                int level = s + 1;
                var stepButton = steps[row][s].GetComponent<UIButton>();
                if (stepButton != null) stepButton.OnClick = () => Set(kind, level);
            }
        }
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var levels = Speaker.SI?.Levels;
        if (levels == null) return;
        for (int row = 0; row < kinds.Length; row++)
        {
            int level = levels.LevelOf(kinds[row]);
            for (int s = 0; s < steps[row].Length; s++) steps[row][s].Color = s < level ? On : Off;
        }
    }

    /// <summary>Closes the panel at once; opens it only through the parents' gate.</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
            panel?.SetActive(false);
            return;
        }
        Brimvale.Settings.ParentsGate.Ask(() =>
        {
            Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
            panel?.SetActive(true);
        });
    }

    private void Set(Speaker.Track kind, int level)
    {
        Speaker.SI?.SetLevel(kind, level);
        // The click says how loud the effects are now; for music and voice it is a plain confirmation.
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
    }
}

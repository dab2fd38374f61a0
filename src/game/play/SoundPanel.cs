using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The parents' sound panel, opened by its button beside the loudspeaker through the parents' gate: a row each for music, voice and effects,
/// a tap on a row's picture silences that kind, a tap on one of its steps sets it that loud. The levels are the
/// mixer's, kept in the preferences. It hangs below the corner buttons as a rounded card with a dark edge, every
/// picture and step a fingertip wide in any window (at least <see cref="LeastTarget"/> pixels), and a tap beside
/// it closes it.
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

    /// <summary>The card the rows sit on, and the darker card just behind it that draws its edge.</summary>
    public UIImage? face;
    public UIImage? edge;

    /// <summary>The dark edge round the card, in reference pixels.</summary>
    private const float EdgeWidth = 6f;

    /// <summary>Window pixels that no picture or step of the panel goes below.</summary>
    public const float LeastTarget = 66f;

    private UIButton? toggle;
    private readonly List<UIElement> parts = new();

    private static readonly Color On = new(0.21f, 0.77f, 0.33f);
    private static readonly Color Off = new(0.78f, 0.8f, 0.84f);

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Awake()
    {
        var button = GetComponent<UIButton>();
        toggle = button;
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
        Layout();
        CloseOnTapOutside();
        var levels = Speaker.SI?.Levels;
        if (levels == null) return;
        for (int row = 0; row < kinds.Length; row++)
        {
            int level = levels.LevelOf(kinds[row]);
            for (int s = 0; s < steps[row].Length; s++) steps[row][s].Color = s < level ? On : Off;
        }
    }

    /// <summary>The panel's card, in window pixels (origin top-left): what a tap must miss to close it.</summary>
    public Vector4 FaceRect => face?.ScreenRect ?? Vector4.Zero;

    private void CloseOnTapOutside()
    {
        bool touch = Input.TouchCount > 0;
        bool down = touch ? Input.GetTouch(0).Phase == TouchPhase.Began : Input.GetMouseButtonDown(0);
        if (!down || face == null) return;
        var pointer = touch ? new Vector3(Input.GetTouch(0).Position, 0f) : Input.MousePosition;
        // The panel's own button closes it on its own release.
        if (face.Contains(pointer) || (toggle != null && toggle.Contains(pointer))) return;
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
        panel?.SetActive(false);
    }

    /// <summary>
    /// Lays the card out for the window as it is now, in reference pixels: below the corner buttons, each row's
    /// picture and the steps of the same size, at least <see cref="LeastTarget"/> window pixels, the steps growing
    /// taller to the right (louder), and the whole card kept inside the window.
    /// </summary>
    private void Layout()
    {
        if (face == null) return;
        float scale = MathF.Max(UIElement.CanvasScale, 1e-3f);
        float canvas = UIElement.ReferenceHeight * Screen.Width / Math.Max(1, Screen.Height);
        const float pad = 14f, gap = 8f;
        int count = steps.Length > 0 ? steps[0].Length : 0;
        float unit = MathF.Max(Menus.StepWidth * 1.4f, LeastTarget / scale);
        // Narrow windows: the steps give up what they have above the least size first.
        float widest = (canvas - 2f * Menus.Margin - 2f * pad - gap * count - 2f * EdgeWidth) / (count + 1);
        unit = MathF.Max(LeastTarget / scale, MathF.Min(unit, widest));
        float tallest = unit * 1.6f;
        float rowHeight = tallest + gap;
        var origin = new Vector2(Menus.Margin, Menus.Margin + Menus.CornerSize + Menus.Gap);
        var size = new Vector2(2f * pad + unit + gap + count * (unit + gap) - gap, 2f * pad + kinds.Length * rowHeight - gap);
        face.Offset = origin;
        face.Size = size;
        if (edge != null)
        {
            edge.Offset = origin - new Vector2(EdgeWidth, EdgeWidth);
            edge.Size = size + new Vector2(2f * EdgeWidth, 2f * EdgeWidth + 4f);
        }
        for (int row = 0; row < kinds.Length; row++)
        {
            float top = origin.Y + pad + row * rowHeight;
            if (row < silence.Length) Put(silence[row].GameObject, new Vector2(origin.X + pad, top + tallest - unit), unit, unit);
            for (int s = 0; s < steps[row].Length; s++)
            {
                float h = unit * (1f + 0.15f * s);
                float x = origin.X + pad + unit + gap + s * (unit + gap);
                Put(steps[row][s].GameObject, new Vector2(x, top + tallest - h), unit, h);
            }
        }
    }

    private void Put(GameObject go, Vector2 offset, float width, float height)
    {
        parts.Clear();
        go.GetComponents(parts);
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Offset = offset;
            parts[i].Size = new Vector2(width, height);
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

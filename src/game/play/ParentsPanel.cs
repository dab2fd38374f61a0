using System.Numerics;
using Brimvale.Settings;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The parents' settings, opened by their button in the home scene's top-left row through the parents' gate: how
/// long a child may play (off, 10, 20 or 30 minutes) and one-switch play (off, or the highlight stepping every 1,
/// 1.5, 2 or 3 seconds), the chosen ones lit. A tap beside the card, the close button
/// or Escape closes it.
/// </summary>
public sealed class ParentsPanel : Component
{
    public const string ButtonPicture = "pictures/ui/parents.png";
    public static readonly Vector2 CardSize = new(1100f, 820f);

    /// <summary>The scanning row's choices: 0 is off, then the paces of <see cref="Scanning.Paces"/>.</summary>
    public static float[] ScanChoices => [0f, .. Scanning.Paces];
    public const float ChoiceWidth = 200f;
    public const float ChoiceHeight = 130f;
    public const float ChoiceGap = 30f;

    private static readonly Color Chosen = new(0.2f, 0.62f, 0.32f);
    private static readonly Color NotChosen = new(0.55f, 0.62f, 0.7f);
    private static readonly Color Ink = new(0.1f, 0.16f, 0.22f);

    public GameObject? panel;
    public UIImage? card;

    /// <summary>One button per entry of <see cref="PlayTime.Choices"/>, in that order.</summary>
    public UIButton[] choices = [];

    /// <summary>One button per entry of <see cref="ScanChoices"/>, in that order.</summary>
    public UIButton[] scanChoices = [];

    private readonly float[] scanValues = ScanChoices;

    public AudioClip? click;

    private long escapedAt = -1;
    private long openedAt = -1;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>Whether this frame's Escape is the panel's (see <see cref="ParentsGate.TakesEscape"/>).</summary>
    public static bool TakesEscape =>
        Input.GetKeyDown(Key.Escape) && FindObjectOfType<ParentsPanel>() is { } parents && (parents.IsOpen || parents.escapedAt == Time.FrameCount);

    protected override void Update()
    {
        if (!IsOpen) return;
        if (Input.GetKeyDown(Key.Escape) && !ParentsGate.TakesEscape)
        {
            escapedAt = Time.FrameCount;
            Close();
            return;
        }
        int minutes = PlayTime.Minutes;
        for (int i = 0; i < choices.Length; i++)
            if (choices[i].GetComponent<UIImage>() is { } face) face.Color = PlayTime.Choices[i] == minutes ? Chosen : NotChosen;
        float pace = Scanning.Enabled ? Scanning.Pace : 0f;
        for (int i = 0; i < scanChoices.Length && i < scanValues.Length; i++)
            if (scanChoices[i].GetComponent<UIImage>() is { } face) face.Color = scanValues[i] == pace ? Chosen : NotChosen;
    }

    /// <summary>Scanning off (0), or on at a pace in seconds.</summary>
    public void ChooseScanning(float seconds)
    {
        Scanning.Enabled = seconds > 0f;
        if (seconds > 0f) Scanning.Pace = seconds;
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
    }

    /// <summary>The corner button: the gate first, then the panel.</summary>
    public void Pressed()
    {
        if (IsOpen)
        {
            Close();
            return;
        }
        ParentsGate.Ask(Open);
    }

    public void Open()
    {
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
        openedAt = Time.FrameCount;
        panel?.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);

    public void Choose(int minutes)
    {
        PlayTime.Current.Choose(minutes);
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
    }

    private void TapScreen()
    {
        // A button that was switched off keeps the press it saw last: the release that opened this must not close it.
        if (Time.FrameCount == openedAt) return;
        var pointer = Input.TouchCount > 0 ? new Vector3(Input.GetTouch(0).Position, 0f) : Input.MousePosition;
        if (card != null && card.Contains(pointer)) return;
        Close();
    }

    /// <summary>The button, the <paramref name="place"/>-th along the top-left row, and its panel.</summary>
    public static ParentsPanel Add(int place, AudioClip? click)
    {
        var texts = ParentsTexts.Current;
        var go = new GameObject("Parents button");
        var image = go.AddComponent<UIImage>();
        image.Texture = Assets.Texture(ButtonPicture);
        image.Size = new Vector2(Menus.CornerButton, Menus.CornerButton);
        image.Anchor = Vector2.Zero;
        image.Pivot = Vector2.Zero;
        image.Offset = new Vector2(Menus.Margin + place * (Menus.CornerButton + Menus.Gap), Menus.Margin);
        image.BlocksPointer = true;
        var corner = go.AddComponent<UIButton>();
        corner.Anchor = image.Anchor;
        corner.Pivot = image.Pivot;
        corner.Offset = image.Offset;
        corner.Size = image.Size;
        // A fingertip wide in a low window, like the other corner buttons.
        go.AddComponent<CornerPlace>().place = place;

        var panel = new GameObject("Parents panel");
        var (dimButton, card) = Brimvale.Settings.DimmedCard.Add(panel, SceneKit.OverlayPicture, new Color(0f, 0f, 0f, 0.5f), CardSize);
        Text(card.Transform, "Title", texts.Title, 40f, 70f, 56f);
        Text(card.Transform, "Play time", texts.PlayTime, 140f, 60f, 42f);
        var choices = new UIButton[PlayTime.Choices.Length];
        for (int i = 0; i < choices.Length; i++)
            choices[i] = Choice(card.Transform, $"Play time {PlayTime.Choices[i]}", texts.Choice(PlayTime.Choices[i]), i, choices.Length, 230f, ChoiceHeight);
        Text(card.Transform, "Explained", texts.Explained, 390f, 130f, 32f);
        var scanValues = ScanChoices;
        Text(card.Transform, "Scanning", texts.Scanning, 560f, 60f, 42f);
        var scanChoices = new UIButton[scanValues.Length];
        for (int i = 0; i < scanChoices.Length; i++)
            scanChoices[i] = Choice(card.Transform, $"Scanning {scanValues[i]:0.#}", texts.Pace(scanValues[i]), i, scanChoices.Length, 650f, ScanHeight);

        var parents = go.AddComponent<ParentsPanel>();
        parents.panel = panel;
        parents.card = card;
        parents.choices = choices;
        parents.scanChoices = scanChoices;
        parents.click = click;
        corner.OnClick = parents.Pressed;
        dimButton.OnClick = parents.TapScreen;
        for (int i = 0; i < choices.Length; i++)
        {
            int minutes = PlayTime.Choices[i];
            choices[i].OnClick = () => parents.Choose(minutes);
        }
        for (int i = 0; i < scanChoices.Length; i++)
        {
            float seconds = scanValues[i];
            scanChoices[i].OnClick = () => parents.ChooseScanning(seconds);
        }
        panel.SetActive(false);
        return parents;
    }

    public const float ScanHeight = 110f;
    public const float ScanWidth = 180f;

    /// <summary>The <paramref name="i"/>-th of a centred row of <paramref name="count"/> choice buttons.</summary>
    private static UIButton Choice(Transform card, string name, string text, int i, int count, float top, float height)
    {
        // Five paces in a row fit the card only a little narrower than the four play times.
        float width = count > PlayTime.Choices.Length ? ScanWidth : ChoiceWidth;
        float row = count * width + (count - 1) * ChoiceGap;
        var face = new GameObject(name, card).AddComponent<UIImage>();
        face.Texture = Assets.Texture(SettingsMenu.ButtonPicture);
        face.Anchor = new Vector2(0.5f, 0f);
        face.Pivot = new Vector2(0f, 0f);
        face.Offset = new Vector2(-row / 2f + i * (width + ChoiceGap), top);
        face.Size = new Vector2(width, height);
        var button = face.GameObject.AddComponent<UIButton>();
        button.Anchor = face.Anchor;
        button.Pivot = face.Pivot;
        button.Offset = face.Offset;
        button.Size = face.Size;
        var label = new GameObject("Label", face.Transform).AddComponent<UIText>();
        label.Size = face.Size;
        label.Text = text;
        label.FontSize = 44f;
        label.Color = Color.White;
        return button;
    }

    private static void Text(Transform parent, string name, string text, float top, float height, float size)
    {
        var label = new GameObject(name, parent).AddComponent<UIText>();
        label.Anchor = new Vector2(0.5f, 0f);
        label.Pivot = new Vector2(0.5f, 0f);
        label.Offset = new Vector2(0f, top);
        label.Size = new Vector2(CardSize.X - 80f, height);
        label.Text = text;
        label.FontSize = size;
        label.Color = Ink;
    }
}

using System.Numerics;
using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>
/// What stands between a child and everything meant for grown-ups: a written instruction naming two digits in
/// words ("tap the number seven, then the number two") over the nine digits laid out at random. Only the two, in
/// that order, pass; the first wrong tap, a tap beside the card or Escape closes the gate without a sound. The
/// question and the layout are new at every opening, and nothing of it is ever spoken, so a child who cannot read
/// gets through only by a chance of one in seventy-two. The gate lives for the whole run, over every scene.
/// </summary>
public sealed class ParentsGate : Component
{
    public const string ObjectName = "Parents gate";
    public const int Digits = 9;
    public const int AnswerLength = 2;
    public const float DigitSide = 170f;
    public const float DigitGap = 26f;

    public static readonly Vector2 CardSize = new(1100f, 900f);

    /// <summary>The dimmed screen with the card on it; shown while the gate is open.</summary>
    public GameObject? panel;

    public UIImage? card;
    public UIText? question;

    /// <summary>The digit buttons, 1 to 9 by index; their places on the card are dealt anew at each opening.</summary>
    public UIButton[] digits = [];

    private readonly int[] answer = new int[AnswerLength];
    private int given;
    private Action? onPassed;
    private string lastQuestion = "";
    private long escapedAt = -1;
    private long openedAt = -1;

    /// <summary>The live gate of the current world.</summary>
    public static ParentsGate? Instance => World.HasCurrent ? World.Current.Unique<ParentsGate>() : null;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>The digits to tap, in order, for the question now shown.</summary>
    public IReadOnlyList<int> Answer => answer;

    public string Question => question?.Text ?? "";

    /// <summary>Opens the gate; <paramref name="passed"/> runs once the right digits have been tapped. Builds the gate on first use.</summary>
    public static void Ask(Action passed) => Prepare().Open(passed);

    /// <summary>The gate, closed, built now if it was not yet: ahead of the first opening, so that opening only shows it.</summary>
    public static ParentsGate Prepare() => Instance ?? Build();

    protected override void Awake() => World.Current.KeepUnique(this);

    protected override void OnDestroy()
    {
        if (World.Current.Unique<ParentsGate>() == this) World.Current.ClearUnique(this);
    }

    protected override void Update()
    {
        if (!IsOpen || !Input.GetKeyDown(Key.Escape)) return;
        escapedAt = Time.FrameCount;
        Close();
    }

    /// <summary>
    /// Whether this frame's Escape is the gate's: it is open, or Escape has just closed it. Whatever else answers
    /// Escape (the way home, the quit question) asks this first, so one press closes only the topmost thing.
    /// </summary>
    public static bool TakesEscape =>
        Input.GetKeyDown(Key.Escape) && Instance is { } gate && (gate.IsOpen || gate.escapedAt == Time.FrameCount);

    public void Open(Action passed)
    {
        onPassed = passed;
        openedAt = Time.FrameCount;
        given = 0;
        Deal();
        panel?.SetActive(true);
    }

    /// <summary>Closes without passing: nothing happens and nothing is said.</summary>
    public void Close()
    {
        onPassed = null;
        panel?.SetActive(false);
    }

    /// <summary>A tap on one of the digits.</summary>
    public void Tap(int digit)
    {
        if (!IsOpen) return;
        if (digit != answer[given])
        {
            Close();
            return;
        }
        given++;
        if (given < AnswerLength) return;
        var passed = onPassed;
        Close();
        passed?.Invoke();
    }

    /// <summary>A tap on the dimmed screen: beside the card it closes the gate, on the card it does nothing.</summary>
    private void TapScreen()
    {
        // A button that was switched off keeps the press it saw last: the release that opened this must not close it.
        if (Time.FrameCount == openedAt) return;
        var pointer = Input.TouchCount > 0 ? new Vector3(Input.GetTouch(0).Position, 0f) : Input.MousePosition;
        if (card != null && card.Contains(pointer)) return;
        Close();
    }

    /// <summary>A new question, never the one shown last, and the digits shuffled over the grid.</summary>
    private void Deal()
    {
        var texts = GateTexts.Current;
        string text;
        do
        {
            answer[0] = Rng.Range(1, Digits + 1);
            do answer[1] = Rng.Range(1, Digits + 1);
            while (answer[1] == answer[0]);
            text = texts.Ask(answer[0], answer[1]);
        }
        while (text == lastQuestion);
        lastQuestion = text;
        if (question != null) question.Text = text;

        var places = new int[digits.Length];
        for (int i = 0; i < places.Length; i++) places[i] = i;
        for (int i = 0; i < places.Length - 1; i++)
        {
            int r = Rng.Range(i, places.Length);
            (places[i], places[r]) = (places[r], places[i]);
        }
        for (int i = 0; i < digits.Length; i++)
        {
            int column = places[i] % 3, row = places[i] / 3;
            var offset = new Vector2((column - 1) * (DigitSide + DigitGap), 120f + (row - 1) * (DigitSide + DigitGap));
            digits[i].Offset = offset;
            if (digits[i].GetComponent<UIImage>() is { } face) face.Offset = offset;
        }
    }

    /// <summary>The gate's objects: a dimmed screen over everything, the card, the question and the nine digits.</summary>
    public static ParentsGate Build()
    {
        var go = new GameObject(ObjectName);
        var panel = new GameObject("Panel", go.Transform);
        var (dimButton, card) = DimmedCard.Add(panel, SettingsMenu.ScrimPicture, new Color(0.05f, 0.08f, 0.12f, 0.72f), CardSize);

        var question = new GameObject("Question", card.Transform).AddComponent<UIText>();
        question.Anchor = new Vector2(0.5f, 0f);
        question.Pivot = new Vector2(0.5f, 0f);
        question.Offset = new Vector2(0f, 40f);
        question.Size = new Vector2(CardSize.X - 100f, 150f);
        question.FontSize = 46f;
        question.Color = new Color(0.1f, 0.16f, 0.22f);

        var digits = new UIButton[Digits];
        for (int i = 0; i < Digits; i++)
        {
            var face = new GameObject($"Digit {i + 1}", card.Transform).AddComponent<UIImage>();
            face.Texture = Assets.Texture(SettingsMenu.ButtonPicture);
            face.Size = new Vector2(DigitSide, DigitSide);
            face.Color = new Color(0.22f, 0.45f, 0.62f);
            var button = face.GameObject.AddComponent<UIButton>();
            button.Size = face.Size;
            var label = new GameObject("Label", face.Transform).AddComponent<UIText>();
            label.Size = face.Size;
            label.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.FontSize = 96f;
            label.Color = Color.White;
            digits[i] = button;
        }

        var gate = go.AddComponent<ParentsGate>();
        gate.panel = panel;
        gate.card = card;
        gate.question = question;
        gate.digits = digits;
        // Wired after the digits: the component's set-up runs when it is added, before these fields were set.
        for (int i = 0; i < Digits; i++)
        {
            int digit = i + 1;
            digits[i].OnClick = () => gate.Tap(digit);
        }
        dimButton.OnClick = gate.TapScreen;
        panel.SetActive(false);
        return gate;
    }
}

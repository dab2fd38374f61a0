namespace Whistlestop.Engine;

/// <summary>
/// A one-line text field: focus by click, typed characters, backspace, Tab to the <see cref="Next"/> field,
/// Enter to submit; the password form shows bullets.
/// </summary>
public sealed class UIInputField : UIElement
{
    public static readonly Color DefaultPlaceholderColor = new(150f / 255f, 150f / 255f, 160f / 255f);

    private long focusedOnFrame = -1;

    public string Text { get; set; } = "";

    public string Placeholder { get; set; } = "";

    public Color PlaceholderColor { get; set; } = DefaultPlaceholderColor;

    /// <summary>The field Tab moves to; none leaves the focus where it is.</summary>
    public UIInputField? Next { get; set; }

    public bool IsPassword { get; set; }

    public int CharacterLimit { get; set; } = 64;

    public bool IsFocused { get; set; }

    public float FontSize { get; set; } = 40f;

    public Action<string>? OnSubmit { get; set; }

    /// <summary>What is drawn: the text, masked for passwords, or the placeholder when empty.</summary>
    public string DisplayText => Text.Length == 0 ? Placeholder : IsPassword ? new string('•', Text.Length) : Text;

    public bool ShowsPlaceholder => Text.Length == 0;

    /// <summary>Takes the keyboard; the keys of this frame stay with the field that had it before.</summary>
    public void Focus()
    {
        IsFocused = true;
        focusedOnFrame = Time.FrameCount;
    }

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0)) IsFocused = TakesPointer(Input.MousePosition);
        // A field that Tab focused in this frame must not take the same frame's keys (it would pass Tab straight on).
        if (!IsFocused || focusedOnFrame == Time.FrameCount) return;
        var state = World.Current.Input;
        // Escape leaves the field; from the next frame on it is the game's again.
        if (state.GetKeyDown(Key.Escape))
        {
            IsFocused = false;
            return;
        }
        var typed = state.TypedChars;
        for (int i = 0; i < typed.Count; i++)
            if (!char.IsControl(typed[i]) && Text.Length < CharacterLimit) Text += typed[i];
        if (Input.GetKeyDown(Key.Backspace) && Text.Length > 0)
            Text = Text.Length >= 2 && char.IsSurrogatePair(Text[^2], Text[^1]) ? Text[..^2] : Text[..^1];
        if (Input.GetKeyDown(Key.Tab) && Next != null && Next != this)
        {
            IsFocused = false;
            Next.Focus();
            return;
        }
        if (Input.GetKeyDown(Key.Enter)) OnSubmit?.Invoke(Text);
    }
}

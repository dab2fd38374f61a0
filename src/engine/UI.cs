using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>
/// Screen-space interface. Layout is in reference pixels of a 1920 × 1080 canvas scaled to the window's height;
/// y points down. An element sits at <see cref="Anchor"/> (0..1 of its parent's rectangle, or of the screen)
/// plus <see cref="Offset"/>, centred on its own <see cref="Pivot"/>. Elements draw after the world, in hierarchy order.
/// </summary>
public abstract class UIElement : Component
{
    public const float ReferenceHeight = 1080f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// A panel that takes the pointer: a press on it does not reach the world behind (a menu drawn over the
    /// home scene's play button must not start the game).
    /// </summary>
    public bool BlocksPointer { get; set; }

    public static float CanvasScale => Screen.Height / ReferenceHeight;

    /// <summary>The element's rectangle in screen pixels, origin top-left: (x, y, width, height).</summary>
    public Vector4 ScreenRect
    {
        get
        {
            var parent = Transform.Parent?.GameObject.GetComponentInParent<UIElement>();
            Vector4 area = parent?.ScreenRect ?? new Vector4(0, 0, Screen.Width, Screen.Height);
            float s = CanvasScale;
            float w = Size.X * s, h = Size.Y * s;
            float x = area.X + area.Z * Anchor.X + Offset.X * s - w * Pivot.X;
            float y = area.Y + area.W * Anchor.Y + Offset.Y * s - h * Pivot.Y;
            return new Vector4(x, y, w, h);
        }
    }

    /// <summary>Hit test against a pointer position in bottom-left screen pixels, as the input reports it.</summary>
    public bool Contains(Vector3 pointer)
    {
        var r = ScreenRect;
        float y = Screen.Height - pointer.Y;
        return pointer.X >= r.X && pointer.X <= r.X + r.Z && y >= r.Y && y <= r.Y + r.W;
    }

    /// <summary>Whether a shown element that <see cref="BlocksPointer"/> lies under a point in bottom-left screen pixels.</summary>
    public static bool IsPointerBlocked(Vector3 pointer)
    {
        var all = World.Current.UIElements;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.BlocksPointer && e.IsActiveAndEnabled && e.Contains(pointer)) return true;
        }
        return false;
    }
}

public sealed class UIImage : UIElement
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Corner rounding as a fraction of the shorter side, for plain panels.</summary>
    public float Roundness { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class UIText : UIElement
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 40f;

    public Color Color { get; set; } = Color.Black;

    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>Calls <see cref="OnClick"/> when a press that began on the button is released on it.</summary>
public sealed class UIButton : UIElement
{
    private bool pressedHere;

    public Action? OnClick { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; private set; }

    public bool IsPressed => pressedHere;

    protected internal override void Update()
    {
        var pointer = Input.TouchCount > 0 ? new Vector3(Input.GetTouch(0).Position, 0) : Input.MousePosition;
        IsHovered = Interactable && Contains(pointer);
        bool down = Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
        bool up = Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended);
        if (down) pressedHere = IsHovered;
        if (!up) return;
        bool click = pressedHere && IsHovered;
        pressedHere = false;
        if (click) OnClick?.Invoke();
    }
}

/// <summary>
/// A ring that fills clockwise from the top, for a press-and-hold: <see cref="Fill"/> 0 shows only the track,
/// 1 the whole ring. Its <see cref="UIElement.Size"/> is the outer diameter box.
/// </summary>
public sealed class UIRing : UIElement
{
    public float Fill { get; set; }

    /// <summary>Width of the ring in reference pixels.</summary>
    public float Thickness { get; set; } = 12f;

    public Color Color { get; set; } = Color.White;

    public Color TrackColor { get; set; } = new(1f, 1f, 1f, 0.35f);
}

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
        if (Input.GetMouseButtonDown(0)) IsFocused = Contains(Input.MousePosition);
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

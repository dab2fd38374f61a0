using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>
/// Keeps a child from leaving the app by accident: the button it sits on answers only to a press held on it for
/// <see cref="holdSeconds"/>, while <see cref="ring"/> fills. Letting go, or sliding off, starts over.
/// </summary>
public sealed class ParentalGate : Component
{
    public float holdSeconds = 2f;
    public UIRing? ring;
    public Action? onPassed;

    private UIElement? face;
    private bool holding;
    private bool passed;
    private float progress;

    /// <summary>How far the current hold has come, 0 to 1.</summary>
    public float Progress => passed ? 1f : progress;

    protected override void Awake() => face = GetComponent<UIElement>();

    protected override void Update()
    {
        if (face == null) return;
        bool touch = Input.TouchCount > 0;
        var pointer = touch ? new System.Numerics.Vector3(Input.GetTouch(0).Position, 0f) : Input.MousePosition;
        bool down = touch ? Input.GetTouch(0).Phase == TouchPhase.Began : Input.GetMouseButtonDown(0);
        bool held = touch ? Input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled) : Input.GetMouseButton(0);
        bool over = face.TakesPointer(pointer);
        if (down)
        {
            holding = over;
            progress = 0f;
        }
        if (!held || !over)
        {
            holding = false;
            passed = false;
        }
        if (holding && !passed)
        {
            // Unscaled: a paused game must not stop the gate, nor a fast one hurry it.
            progress += Time.UnscaledDeltaTime / holdSeconds;
            if (progress >= 1f)
            {
                passed = true;
                progress = 0f;
                onPassed?.Invoke();
            }
        }
        else if (!holding)
        {
            // The ring empties quickly rather than at once, so a child sees that letting go undid it.
            progress = MathF.Max(0f, progress - 3f * Time.UnscaledDeltaTime / holdSeconds);
        }
        if (ring != null) ring.Fill = Progress;
    }
}

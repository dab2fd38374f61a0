using Whistlestop.Engine;

namespace Brimvale;

/// <summary>
/// A full-screen overlay that fades the picture to black or back, a fixed step per frame, and announces the end of
/// each fade on <see cref="TransitionEvent"/> a moment after the overlay reaches its target.
/// </summary>
public sealed class Transition : Component
{
    public enum Type
    {
        FADE_IN = 0,
        FADE_OUT = 1,
    }

    private readonly float preDelayDuration = 0.5f;
    private readonly float postDelayDuration = 0.1f;
    private Type type = Type.FADE_IN;
    private UIImage? overlay;
    private Color color;
    private bool progress;
    private float step;
    private float current;
    private float target = 1f;

    protected override void Awake()
    {
        overlay = GetComponentInChildren<UIImage>();
        color = Color.Black;
        UpdateOverlay();
    }

    public void Fade(Type type, bool preDelay)
    {
        this.type = type;
        switch (type)
        {
            case Type.FADE_IN:
                step = 0.05f;
                current = 0f;
                target = 1f;
                break;
            case Type.FADE_OUT:
                step = 0.03f;
                current = 1f;
                target = 0f;
                break;
        }
        UpdateOverlay();
        if (preDelay)
        {
            Invoke(AfterPreDelay, preDelayDuration);
            return;
        }
        progress = true;
    }

    protected override void Update()
    {
        if (!progress) return;
        UpdateProgress();
        UpdateOverlay();
        if (current == target)
        {
            progress = false;
            Invoke(AfterPostDelay, postDelayDuration);
        }
    }

    private void UpdateOverlay()
    {
        color = color.WithAlpha(current);
        if (overlay != null) overlay.Color = color;
    }

    private void UpdateProgress()
    {
        if (current < target) current += step;
        else if (current > target) current -= step;
        // Float steps never land on the target exactly; the last one snaps.
        if (target - step < current && current < target + step) current = target;
    }

    private void AfterPreDelay() => progress = true;

    // Reads the kind now, not when scheduled: a fade started meanwhile announces its own end.
    private void AfterPostDelay()
    {
        switch (type)
        {
            case Type.FADE_OUT:
                TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_OUT_COMPLETE, new TransitionEvent.Response());
                break;
            case Type.FADE_IN:
                TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new TransitionEvent.Response());
                break;
        }
    }
}

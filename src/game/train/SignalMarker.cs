using Whistlestop.Engine;

namespace Game;

/// <summary>
/// A tappable marker of a signal that stands for one track. Hidden markers have their collider off as well as
/// their picture, so they cannot be tapped.
/// </summary>
public abstract class SignalMarker : Component
{
    /// <summary>The track the marker offers.</summary>
    public PathBuilder? path;

    private UserInput userInput = null!;
    private SpriteRenderer? spriteRenderer;
    private CircleCollider2D? circleCollider;
    private Signal? signal;
    private Train? train;

    protected Signal? Signal => signal;

    protected Train? Train => train;

    protected override void Awake()
    {
        userInput = new UserInput();
        spriteRenderer = GetComponent<SpriteRenderer>();
        circleCollider = GetComponent<CircleCollider2D>();
        signal = GetComponentInParent<Signal>();
        train = FindObjectOfType<Train>();
    }

    protected override void Update()
    {
        if (userInput.Press(GameObject)) Pressed();
    }

    /// <summary>Shown and tappable.</summary>
    public bool IsShown => circleCollider != null ? circleCollider.Enabled : spriteRenderer?.Enabled ?? false;

    public void Active(bool state)
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = state;
        if (circleCollider != null) circleCollider.Enabled = state;
    }

    protected abstract void Pressed();
}

/*
 * Polls for a press on its own object on each update; ShellDemo hands it the sound to play and the
 * label to rewrite.
 */
using Whistlestop.Engine;

namespace Game.Demos;

/// <summary>Counts presses, changes colour with each and clicks.</summary>
public sealed class PressCounter : Component
{
    private static readonly Color[] colors = [new(0.95f, 0.35f, 0.3f, 1f), new(0.3f, 0.6f, 0.95f, 1f), new(0.98f, 0.8f, 0.2f, 1f)];
    private readonly UserInput input = new();

    public AudioClip? Click { get; set; }

    public TextRenderer? Label { get; set; }

    public int Presses { get; private set; }

    protected override void Update()
    {
        if (!input.Press(GameObject)) return;
        Presses++;
        var shape = GetComponent<ShapeRenderer>();
        // The count has already gone up, so the first press takes index 1 and the third wraps
        // round to 0.
        if (shape != null) shape.Color = colors[Presses % colors.Length];
        if (Label != null) Label.Text = "pressed " + Presses;
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, Click);
    }
}

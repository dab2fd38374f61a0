using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>A cloud of the home sky: it drifts slowly to the right and comes round again; a tap makes it bounce.</summary>
public sealed class DriftingCloud : Component
{
    public const float BounceSeconds = 0.6f;

    public float speed = 0.25f;
    public float fromX = -11f;
    public float toX = 11f;
    public AudioClip? boop;

    private readonly UserInput userInput = new();
    private float bounceAge = BounceSeconds;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var p = Transform.LocalPosition;
        float x = p.X + speed * dt;
        if (x > toX) x = fromX;
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        float grow = 1f;
        if (bounceAge < BounceSeconds)
        {
            bounceAge += dt;
            grow = 1f + 0.2f * MathF.Sin(MathF.PI * MathF.Min(1f, bounceAge / BounceSeconds));
        }
        Transform.LocalScale = new Vector3(grow, grow, 1f);
        if (!userInput.Press(GameObject)) return;
        bounceAge = 0f;
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, boop);
    }
}

using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>The intro animation's frames: the maker's logo pops up while a little train chugs across below it.</summary>
public sealed class IntroMotion : Component
{
    /// <summary>The animation's length when its sound gives none.</summary>
    public const float DefaultLength = 3f;

    private const float PopTime = 0.6f;
    private const float WheelFramesPerSecond = 12f;
    private const float TrainFrom = -11f;
    private const float TrainTo = 11f;

    /// <summary>Seconds the train takes to cross; the animation's length.</summary>
    public float length = DefaultLength;

    public Transform? logo;
    public SpriteRenderer? train;

    /// <summary>One wheel turn of the train, in order.</summary>
    public Texture[] trainFrames = [];

    // Nothing shows until the animation starts.
    protected override void Awake() => Sample(0f);

    public void Sample(float t)
    {
        if (logo != null)
        {
            float s = BackOut(Math.Clamp(t / PopTime, 0f, 1f));
            logo.LocalScale = new Vector3(s, s, 1f);
        }
        if (train == null) return;
        var tr = train.Transform;
        var p = tr.LocalPosition;
        tr.LocalPosition = new Vector3(TrainFrom + (TrainTo - TrainFrom) * (t / length), p.Y, p.Z);
        if (trainFrames.Length > 0) train.Texture = trainFrames[(int)(t * WheelFramesPerSecond) % trainFrames.Length];
    }

    // Overshoots a little before settling, which reads as a friendly bounce.
    private static float BackOut(float x)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        float u = x - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}

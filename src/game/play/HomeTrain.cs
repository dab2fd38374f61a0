using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The home scene's train: it puffs along its track across the picture again and again, its wheels turning; a tap
/// on it makes it whistle and hop.
/// </summary>
public sealed class HomeTrain : Component
{
    public const float Speed = 1.6f;
    public const float WheelFramesPerSecond = 10f;
    public const float HopSeconds = 0.45f;
    public const float HopHeight = 0.35f;

    /// <summary>Where the train comes in (left, out of sight) and where it goes out (right), in the scene's units.</summary>
    public float fromX = -12f;
    public float toX = 12f;

    public SpriteRenderer? picture;
    public Texture[] frames = [];
    public ParticleSystem? smoke;
    public AudioClip? whistle;

    private readonly UserInput userInput = new();
    private float baseY;
    private float hopAge = HopSeconds;
    private float age;

    public bool IsHopping => hopAge < HopSeconds;

    protected override void Awake() => baseY = Transform.LocalPosition.Y;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        var p = Transform.LocalPosition;
        float x = p.X + Speed * dt;
        if (x > toX) x = fromX;
        float y = baseY;
        if (hopAge < HopSeconds)
        {
            hopAge += dt;
            y += HopHeight * MathF.Sin(MathF.PI * MathF.Min(1f, hopAge / HopSeconds));
        }
        Transform.LocalPosition = new Vector3(x, y, p.Z);
        if (picture != null && frames.Length > 0) picture.Texture = frames[(int)(age * WheelFramesPerSecond) % frames.Length];
        if (!userInput.Press(GameObject)) return;
        hopAge = 0f;
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, whistle);
        smoke?.Emit(12);
    }
}

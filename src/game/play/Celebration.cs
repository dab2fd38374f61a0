/*
 * Runs a short timed show on top of the game scene. Add builds the inactive pieces (spark
 * emitters, keepsake picture) and hands them to the component, and Start then pairs each wagon's
 * sprite with a hidden glow. Play only rewinds the shared clock and shows the keepsake; Update
 * derives the tint, glow, bursts and picture size from that clock each frame until it runs out,
 * when End puts the vehicles back and hides the rest.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Every tenth star: the whole train lights up (each vehicle glows and shines golden), a fanfare plays, fireworks
/// burst over the view, and the keepsake just earned pops up in the middle of the screen before it goes to the home
/// scene's train for good.
/// </summary>
public sealed class Celebration : Component
{
    public const float Seconds = 3.5f;
    public const int Bursts = 7;
    public const int SparksPerBurst = 40;
    public const float KeepsakeSide = 380f;

    private static readonly Color Shine = new(1f, 0.93f, 0.55f);

    public AudioClip? fanfare;
    public Texture? glowPicture;
    public ParticleSystem[] fireworks = [];

    /// <summary>The keepsake shown while the celebration lasts.</summary>
    public UIImage? keepsake;

    /// <summary>
    /// Index-matched with glows: Start adds to both lists or to neither, and Update and End rely on
    /// that.
    /// </summary>
    private readonly List<SpriteRenderer> vehicles = new();
    private readonly List<SpriteRenderer> glows = new();
    private Train? train;
    /// <summary>
    /// Starts at the full length so that nothing is celebrated until Play sets it to 0.
    /// </summary>
    private float age = Seconds;
    /// <summary>
    /// Number of bursts already fired, and so the index of the next. Burst n is due at n * 0.35 s
    /// (3.5 * 0.7 / 7): the first at once, the last at 2.1 s. A long frame can fire several.
    /// </summary>
    private int fired;

    public bool IsCelebrating => age < Seconds;

    /// <summary>How many celebrations this scene has had.</summary>
    public int Count { get; private set; }

    protected override void Start()
    {
        train = FindObjectOfType<Train>();
        // Without a train both lists stay empty, and the fanfare, fireworks and keepsake still
        // play.
        if (train == null) return;
        for (int w = 0; w < train.wagons.Length; w++)
        {
            var wagon = train.wagons[w];
            var sprite = wagon.GetComponentInChildren<SpriteRenderer>();
            if (sprite == null) continue;
            vehicles.Add(sprite);
            var glow = new GameObject("Glow", wagon.Transform).AddComponent<SpriteRenderer>();
            glow.Texture = glowPicture;
            glow.Size = new Vector2(2.8f, 2.8f);
            // One order below the vehicle, so the glow shows around it and not over it.
            glow.SortingOrder = sprite.SortingOrder - 1;
            glow.Enabled = false;
            glows.Add(glow);
        }
    }

    /// <summary>Celebrates the <paramref name="earned"/>-th keepsake (0 for the first); past the last one, with a star.</summary>
    public void Play(int earned, Texture? star)
    {
        // Calling this during a celebration starts it again from the beginning, bursts included.
        age = 0f;
        fired = 0;
        Count++;
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, fanfare);
        if (keepsake != null)
        {
            keepsake.Texture = earned >= 0 && earned < Keepsakes.Names.Length ? Assets.Texture(Keepsakes.PictureOf(earned)) : star;
            keepsake.Enabled = true;
        }
        Debug.Log($"Celebration: star {Keepsakes.Stars}, keepsake {(earned < Keepsakes.Names.Length ? Keepsakes.Names[earned] : "none left")}.");
    }

    protected override void Update()
    {
        if (!IsCelebrating) return;
        age += Time.DeltaTime;
        if (age >= Seconds)
        {
            // Runs once per celebration: age has now reached Seconds, so later frames return at
            // the top.
            End();
            return;
        }
        float pulse = 0.5f + 0.5f * MathF.Sin(age * 9f);
        for (int i = 0; i < vehicles.Count; i++)
        {
            // Blends from white (pulse 0) to Shine (pulse 1); at 0.5 the blue is 0.775.
            vehicles[i].Color = new Color(1f + (Shine.R - 1f) * pulse, 1f + (Shine.G - 1f) * pulse, 1f + (Shine.B - 1f) * pulse, 1f);
            glows[i].Enabled = true;
            float k = 1f + 0.2f * pulse;
            glows[i].Transform.LocalScale = new Vector3(k, k, 1f);
            glows[i].Color = new Color(1f, 0.95f, 0.6f, 0.55f + 0.35f * pulse);
        }
        // The fireworks go up one after another over the first part of the celebration.
        while (fired < Bursts && age >= fired * (Seconds * 0.7f / Bursts)) Burst(fired++);
        if (keepsake != null)
        {
            // Pops up over 0.4 s, then breathes by 4 percent, between about 365 and 395.
            float grow = MathF.Min(1f, age / 0.4f);
            float side = KeepsakeSide * (grow < 1f ? Easing.Evaluate(Ease.OutBack, grow) : 1f + 0.04f * MathF.Sin(age * 6f));
            keepsake.Size = new Vector2(side, side);
            // Stays opaque until the last half second, then falls to 0.
            float fade = MathF.Min(1f, (Seconds - age) / 0.5f);
            keepsake.Color = new Color(1f, 1f, 1f, fade);
        }
    }

    private void Burst(int n)
    {
        if (fireworks.Length == 0) return;
        var camera = Camera.Main;
        var middle = camera != null ? new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y) : Vector2.Zero;
        var half = camera?.HalfExtents ?? new Vector2(8f, 4.5f);
        // With five emitters, bursts 5 and 6 reuse the first two, 1.75 s after their earlier
        // burst, by which time those sparks (1.3 s) are gone.
        var firework = fireworks[n % fireworks.Length];
        // Always in the upper half of the view and clear of its edges.
        firework.Transform.Position = new Vector3(
            middle.X + Rng.Range(-0.75f, 0.75f) * half.X, middle.Y + Rng.Range(0.1f, 0.7f) * half.Y, 0f);
        firework.Emit(SparksPerBurst);
    }

    private void End()
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            // Resets to plain white, not to a remembered colour, so any other tint on a vehicle is
            // lost.
            vehicles[i].Color = Color.White;
            glows[i].Enabled = false;
        }
        if (keepsake != null) keepsake.Enabled = false;
    }

    public static Celebration Add(Transform parent)
    {
        var go = new GameObject("Celebration", parent);
        Color[] colours = [new(1f, 0.35f, 0.3f), new(1f, 0.85f, 0.25f), new(0.35f, 0.7f, 1f), new(0.5f, 0.95f, 0.45f), new(1f, 0.55f, 0.9f)];
        var fireworks = new ParticleSystem[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            var burst = new GameObject($"Firework {i + 1}", go.Transform).AddComponent<ParticleSystem>();
            burst.Texture = Assets.Texture(PlayAids.SparkPicture);
            burst.Stop();
            burst.MaxParticles = SparksPerBurst * 2;
            burst.Lifetime = 1.3f;
            burst.StartVelocity = Vector2.Zero;
            burst.Spread = 3.2f;
            burst.StartSize = 0.45f;
            burst.EndSize = 0.15f;
            burst.Color = colours[i];
            burst.EndColor = new Color(colours[i].R, colours[i].G, colours[i].B, 0f);
            burst.SortingOrder = PlayAids.HandOrder + 1;
            fireworks[i] = burst;
        }
        // Made without a parent, unlike the fireworks, so only the keepsake field ties it to the
        // celebration.
        var keepsake = new GameObject("New keepsake").AddComponent<UIImage>();
        keepsake.Size = Vector2.Zero;
        keepsake.Enabled = false;

        var celebration = go.AddComponent<Celebration>();
        celebration.fanfare = Assets.Clip(FanfareSound);
        celebration.glowPicture = Assets.Texture(PlayAids.SparkPicture);
        celebration.fireworks = fireworks;
        celebration.keepsake = keepsake;
        return celebration;
    }

    public const string FanfareSound = "sounds/fanfare.wav";
}

using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>
/// A fixed pool of particles emitted from the object's world position at <see cref="EmissionRate"/> per second.
/// Particles live in world space, so smoke stays behind a moving chimney. Nothing is allocated after set-up.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public bool Alive;
    }

    private Particle[] particles = [];
    private float carry;
    private int next;

    public float EmissionRate { get; set; } = 10f;

    /// <summary>While false the emitter sends out nothing by itself; particles already out live on.</summary>
    public bool IsEmitting { get; private set; } = true;

    public int MaxParticles { get; set; } = 128;

    public float Lifetime { get; set; } = 1.5f;

    public Vector2 StartVelocity { get; set; } = new(0, 0.6f);

    public float Spread { get; set; } = 0.3f;

    public float StartSize { get; set; } = 0.15f;

    public float EndSize { get; set; } = 0.5f;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    public Texture? Texture { get; set; }

    public ReadOnlySpan<Particle> Particles => particles;

    public int AliveCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var p in particles.AsSpan()) if (p.Alive) n++;
            return n;
        }
    }

    protected internal override void Awake() => particles = new Particle[Math.Max(1, MaxParticles)];

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                continue;
            }
            p.Position += p.Velocity * dt;
        }
        if (!IsEmitting) return;
        carry += EmissionRate * dt;
        if (carry < 1f) return;
        var origin = Transform.Position;
        while (carry >= 1f)
        {
            carry -= 1f;
            Spawn(origin);
        }
    }

    public void Play() => IsEmitting = true;

    public void Stop()
    {
        IsEmitting = false;
        carry = 0f;
    }

    /// <summary>Sends out a burst at once, whether or not the emitter is emitting.</summary>
    public void Emit(int count)
    {
        if (particles.Length == 0) return;
        var origin = Transform.Position;
        for (int i = 0; i < count; i++) Spawn(origin);
    }

    private void Spawn(Vector3 origin)
    {
        ref var p = ref particles[next];
        next = (next + 1) % particles.Length;
        p.Alive = true;
        p.Age = 0f;
        p.Life = Lifetime * Rng.Range(0.8f, 1.2f);
        p.Position = new Vector2(origin.X, origin.Y);
        p.Velocity = StartVelocity + new Vector2(Rng.Range(-Spread, Spread), Rng.Range(-Spread, Spread) * 0.5f);
    }

    /// <summary>Size and colour of a particle at its age, for drawing.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        float k = p.Life <= 0 ? 1 : p.Age / p.Life;
        var a = Color;
        var b = EndColor;
        return (StartSize + (EndSize - StartSize) * k,
            new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k));
    }
}

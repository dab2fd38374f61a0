using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>A vehicle of the train: the locomotive (id 0) or a cargo wagon. It is drawn between its two axles.</summary>
public sealed class Wagon : Component
{
    /// <summary>Particles of the small cloud a wagon puffs out when cargo lands in it.</summary>
    private const int PuffParticles = 12;

    /// <summary>0 for the locomotive, then 1, 2, ... for the wagons behind it.</summary>
    public int id;

    private UserInput userInput = null!;
    private ParticleSystem? particles;

    /// <summary>The pointer is over this vehicle; refreshed every frame so a cargo drop can find its target.</summary>
    public bool Rollover { get; private set; }

    public bool Empty { get; set; }

    public float Angle
    {
        get => Transform.Rotation - 90f;
        set => Transform.Rotation = value + 90f;
    }

    public Vector3 Position
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    protected override void Awake()
    {
        userInput = new UserInput();
        particles = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        // Only the locomotive smokes; the wagons' emitters are kept for the puff on loading.
        if (id > 0) particles?.Stop();
        Empty = true;
    }

    protected override void Update() => Rollover = userInput.Rollover(GameObject);

    /// <summary>Emission rate in particles per second.</summary>
    public void RegulateSmoke(int quantity)
    {
        if (particles != null) particles.EmissionRate = quantity;
    }

    public void EmitParticles() => particles?.Emit(PuffParticles);
}

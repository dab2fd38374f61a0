using System.Numerics;
using Whistlestop.Engine;

namespace Whistlestop.Bench;

/// <summary>
/// A busy scene object: drifts a little every frame, reads its world position, and now and then starts a timed
/// call or a tween, staggered by its index so every frame does some of each.
/// </summary>
internal sealed class Mover : Component
{
    private const int Period = 120;
    private Action wiggle = null!;
    private Action arrived = null!;
    private float phase;

    public int Index { get; set; }

    public int Wiggles { get; private set; }

    public int Arrivals { get; private set; }

    public Vector3 LastWorld { get; private set; }

    protected override void Awake()
    {
        // Bound once: a timed call or a completion handler made afresh each time would be the caller's allocation.
        wiggle = Wiggle;
        arrived = Arrived;
        phase = Index * 0.37f;
    }

    protected override void Update()
    {
        phase += Time.DeltaTime;
        Transform.LocalPosition += new Vector3(MathF.Cos(phase), MathF.Sin(phase), 0) * 0.01f;
        LastWorld = Transform.Position;
        long slot = (Time.FrameCount + Index) % Period;
        if (slot == 0)
        {
            // Both ways of naming a timed call: by the method itself and by an explicit name.
            if (Index % 2 == 0) Invoke(wiggle, 0.1f);
            else Invoke(nameof(Wiggle), wiggle, 0.1f);
        }
        else if (slot == Period / 2) Tween.Move(Transform, LastWorld + new Vector3(0.5f, 0, 0), 0.25f, Ease.OutSine).OnComplete(arrived);
    }

    private void Wiggle()
    {
        Wiggles++;
        Transform.LocalRotation += 5f;
    }

    private void Arrived() => Arrivals++;
}

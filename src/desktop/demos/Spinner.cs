using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 20f;

    protected override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}

/*
 * Each finished tween calls Next again, so the motion keeps itself going once Start has put the
 * object at From.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>Tweens its object between two points and back, for ever.</summary>
public sealed class PingPong : Component
{
    private bool outward = true;

    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    public float Seconds { get; set; } = 4f;

    protected override void Start()
    {
        Transform.Position = From;
        Next();
    }

    private void Next()
    {
        var target = outward ? To : From;
        // Flipped before the tween starts, so the completion call picks the other end.
        outward = !outward;
        Tween.Move(Transform, target, Seconds, Ease.InOutSine).OnComplete(Next);
    }
}

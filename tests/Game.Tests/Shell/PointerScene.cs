using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Shell;

/// <summary>A camera over the origin and a unit box target there, driven by a headless host on a chosen platform.</summary>
internal sealed class PointerScene : IDisposable
{
    public static readonly Vector2 On = new(0.2f, -0.1f);
    public static readonly Vector2 Off = new(3f, 2f);

    public PointerScene(RuntimePlatform platform, bool colliderOnChild = false)
    {
        Host = new HeadlessHost(platform);
        Host.Scene("pointer", () =>
        {
            var camera = new GameObject("Camera");
            camera.AddComponent<Camera>();
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
            Target = new GameObject("Target");
            var holder = colliderOnChild ? new GameObject("Child", Target.Transform) : Target;
            holder.AddComponent<BoxCollider2D>();
        });
        SceneManager.LoadScene(0);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameObject Target { get; private set; } = null!;

    public UserInput Input { get; } = new();

    /// <summary>One frame with the mouse at a world point, the button held or not.</summary>
    public void Mouse(Vector2 world, bool held)
    {
        Host.MoveMouseToWorld(world);
        Host.HoldMouse(held);
        Host.Step();
    }

    /// <summary>One frame with the given first touch at a world point, or with no touch at all.</summary>
    public void Finger(Vector2? world, TouchPhase phase)
    {
        if (world is { } w) Host.SetTouches(new Touch(0, Host.WorldToScreen(w), phase));
        else Host.ClearTouches();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

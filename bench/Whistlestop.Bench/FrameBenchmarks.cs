using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whistlestop.Engine;

namespace Whistlestop.Bench;

/// <summary>One headless frame of a scene with 1,000 busy objects, after the pools and lists have grown.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Objects = 1000;
    private readonly List<Collider2D> hits = new(Objects);
    private HeadlessHost host = null!;

    /// <summary>With a key, the mouse button and a finger held down, and a focused text field, so input handling is on the path too.</summary>
    [Params(false, true)]
    public bool WithInput { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Scene("Bench", () =>
        {
            // Half the movers sit under a turned, scaled parent, so their world values take the longer way.
            var group = new GameObject("Group");
            group.Transform.LocalRotation = 30f;
            group.Transform.LocalScale = new Vector3(2, 2, 1);
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject("Mover" + i, i % 2 == 0 ? null : group.Transform);
                go.Transform.LocalPosition = new Vector3(i % 40, i / 40, 0);
                go.AddComponent<Mover>().Index = i;
                go.AddComponent<CircleCollider2D>().Radius = 0.4f;
            }
            if (!WithInput) return;
            var field = new GameObject("Field").AddComponent<UIInputField>();
            field.IsFocused = true;
            new GameObject("Button").AddComponent<UIButton>().OnClick = static () => { };
        });
        if (WithInput)
        {
            host.World.Input.SetKeyHeld(Key.Space, true);
            host.HoldMouse(true);
            host.MoveMouse(new Vector2(640, 360));
            host.SetTouches(new Touch(0, new Vector2(640, 360), TouchPhase.Began));
        }
        SceneManager.LoadScene(0);
        // Long enough for every object to have run its timed call and its tween a few times.
        host.Step(600);
        int calls = host.World.Timers.PendingCount, tweens = host.World.Tweens.ActiveCount;
        if (calls == 0 || tweens == 0 || host.Log.Entries.Count > 0)
            throw new InvalidOperationException($"The scene is not as busy as measured: {calls} timed calls, {tweens} tweens, {host.Log.Entries.Count} log lines.");
        Console.WriteLine($"// Steady state: {calls} timed calls pending, {tweens} tweens running.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.Step();

    [Benchmark]
    public int PointQuery()
    {
        Physics2D.OverlapPointAll(new Vector2(10, 10), hits);
        return hits.Count;
    }
}

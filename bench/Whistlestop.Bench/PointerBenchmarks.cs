using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whistlestop.Engine;

namespace Whistlestop.Bench;

/// <summary>
/// One headless frame of a station-sized scene: 48 interactive objects with their own colliders, each asking press,
/// rollover and drag every frame, while the pointer sweeps over them and presses now and then.
/// </summary>
[MemoryDiagnoser]
public class PointerBenchmarks
{
    private const int Targets = 48;
    private const int Path = 240;
    private readonly Vector2[] sweep = new Vector2[Path];
    private readonly Touch[][] fingers = new Touch[Path][];
    private HeadlessHost host = null!;
    private int frame;

    [Params(RuntimePlatform.LinuxDesktop, RuntimePlatform.Android)]
    public RuntimePlatform Platform { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(Platform);
        host.Scene("Pointer", () =>
        {
            var camera = new GameObject("Camera");
            camera.AddComponent<Camera>();
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
            for (int i = 0; i < Targets; i++)
            {
                var go = new GameObject("Target" + i);
                go.Transform.LocalPosition = new Vector3(-7f + (i % 8) * 2f, -3.5f + (i / 8) * 1.4f, 0);
                go.AddComponent<BoxCollider2D>().Size = new Vector2(1.2f, 1f);
                go.AddComponent<PointerTarget>();
            }
        });
        SceneManager.LoadScene(0);
        host.Step();
        for (int i = 0; i < Path; i++)
        {
            float a = i * MathF.Tau / Path;
            sweep[i] = host.WorldToScreen(new Vector2(6.5f * MathF.Cos(a), 3.5f * MathF.Sin(3 * a)));
            // A finger goes down, moves for a while and lifts, every 40 frames.
            var phase = (i % 40) switch { 0 => TouchPhase.Began, 39 => TouchPhase.Ended, _ => TouchPhase.Moved };
            fingers[i] = [new Touch(0, sweep[i], phase)];
        }
        for (int i = 0; i < Path; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => Frame();

    private void Frame()
    {
        int i = frame++ % Path;
        host.MoveMouse(sweep[i]);
        host.HoldMouse(i % 40 < 20);
        host.SetTouches(fingers[i]);
        host.Step();
    }
}

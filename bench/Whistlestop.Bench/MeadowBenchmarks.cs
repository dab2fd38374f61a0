using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.Bench;

/// <summary>
/// One frame of the shipped level's game scene (the meadow), run headless as the game builds it: every picture,
/// track strip, building, tree and flower, the train with its wagons, the cargo manager and the mixer.
/// </summary>
[MemoryDiagnoser]
public class MeadowBenchmarks
{
    private readonly List<SignalMarker> markers = new();
    private HeadlessHost host = null!;
    private Train train = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Rng.Seed(1);  // the streams are the world's, so after the host
        host.Scene(Scenes.Game, GameScene.Build);
        SceneManager.LoadScene(0);
        host.Step();
        train = Component.FindObjectOfType<Train>() ?? throw new InvalidOperationException("No train in the meadow.");
        train.Go();
        // Past the start depot, which deals the first round, and on the way to the first stop.
        host.Step(120);
        if (!train.trainMove) throw new InvalidOperationException("The train is not running.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        // The figure means something only if the train really went from stop to stop.
        if (frames > 0) Console.WriteLine($"// meadow: {taps} stops answered in {frames} frames with arrivals");
        if (frames > 10_000 && taps == 0) throw new InvalidOperationException("No stop was answered: the taps missed.");
    }

    private int taps;
    private long frames;

    /// <summary>
    /// A frame between arrivals: before the leading axle would reach the end of its track, the train is put back
    /// to the start of it (one integer), so every measured frame is an ordinary running frame.
    /// </summary>
    [Benchmark]
    public void RunningFrame()
    {
        if (train.step + train.speed >= train.coordinates.Count) train.step = train.GetTrainLength();
        host.Step();
    }

    /// <summary>
    /// Frames of play with its arrivals: at every stop the first sign or the semaphore shown is tapped through
    /// the pointer, as a child would (no cargo is loaded); depots deal new rounds. Arrivals and the taps'
    /// searches allocate; the figure is that cost spread over the frames.
    /// </summary>
    [Benchmark]
    public void FrameWithArrivals()
    {
        frames++;
        if (train.trainMove) waiting = 0;
        else if (Shown() is { } at) Tap(at);
        // The signs and the semaphore come up a moment after the train stops; a stop that never offers one is a fault.
        else if (++waiting > 600) throw new InvalidOperationException($"The train waits at node {train.nextNode?.Id} with nothing to tap.");
        host.Step();
    }

    private int waiting;

    private Vector3? Shown()
    {
        markers.Clear();
        Component.FindObjectsOfType(markers);
        foreach (var m in markers)
            if (m.GetComponent<SpriteRenderer>() is { Enabled: true } && m.GetComponent<CircleCollider2D>() is { Enabled: true })
                return m.Transform.Position;
        return null;
    }

    private void Tap(Vector3 at)
    {
        host.MoveMouseToWorld(new Vector2(at.X, at.Y));
        host.HoldMouse(true);
        host.Step();
        host.HoldMouse(false);
        taps++;
    }
}

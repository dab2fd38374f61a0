using BenchmarkDotNet.Attributes;
using Whistlestop.Engine;
using Whistlestop.GameTests.Trains;

namespace Whistlestop.Bench;

/// <summary>
/// One frame of the game scene of the small test level, run headless while the train runs: axle placement,
/// camera follow, smoke, the markers' and the cargo items' per-frame steps.
/// </summary>
[MemoryDiagnoser]
public class TrainBenchmarks
{
    private HeadlessHost host = null!;
    private TestLevel level = null!;

    [GlobalSetup(Targets = [nameof(RunningFrame), nameof(FrameWithArrivals)])]
    public void Setup()
    {
        host = new HeadlessHost();
        Rng.Seed(1);
        level = new TestLevel().Load(host);
        level.Train.Go();
        // Past the start (a depot arrival that deals the first round) and on the way to the junction.
        host.Step(120);
    }

    [GlobalSetup(Target = nameof(StandingFrame))]
    public void SetupAtJunction()
    {
        Setup();
        for (int i = 0; i < 3000 && level.Train.trainMove; i++) host.Step();
        if (level.Train.trainMove) throw new InvalidOperationException("The train never stopped at the junction.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// A frame between arrivals: before the leading axle would reach the junction, the train is put back to the
    /// start of the track it is on (one integer), so every measured frame is an ordinary running frame.
    /// </summary>
    [Benchmark]
    public void RunningFrame()
    {
        var train = level.Train;
        if (train.step + train.speed >= train.coordinates.Count) train.step = train.GetTrainLength();
        host.Step();
    }

    /// <summary>
    /// Frames of the whole loop with its arrivals: junction stops are answered at once along the first sign,
    /// station stops at once by the semaphore, depots deal new rounds. Arrivals allocate (new tracks, new items).
    /// </summary>
    [Benchmark]
    public void FrameWithArrivals()
    {
        var train = level.Train;
        if (!train.trainMove)
        {
            if (train.nextNode.type == global::Game.Node.Type.Intersection)
            {
                train.Continue(train.tickets[0].pathBuilder);
                level.JunctionSignal.ShowSigns(false);
            }
            else
            {
                train.Continue();
                level.StationSignal.HideSemaphores();
            }
        }
        host.Step();
    }

    /// <summary>A frame while the train waits at the junction with its three signs shown and tappable.</summary>
    [Benchmark]
    public void StandingFrame() => host.Step();
}

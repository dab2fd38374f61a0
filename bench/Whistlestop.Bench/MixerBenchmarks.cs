using BenchmarkDotNet.Attributes;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.Bench;

/// <summary>The engine channel's spin-up and spin-down as the train sets off and stops: the fades run on pooled tweens.</summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private HeadlessHost host = null!;
    private AudioClip engine = null!;
    private AudioClip whistle = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Scene("Mixer", () => SceneKit.AddSpeaker());
        SceneManager.LoadScene(0);
        host.Step();
        engine = new AudioClip("engine", 1f);
        whistle = new AudioClip("whistle", 0.8f);
        for (int i = 0; i < 100; i++) StartAndStop();
        // The recording backend keeps every call; only the mixer's own work is of interest here.
        host.Audio.Calls.Clear();
        host.Audio.Calls.Capacity = 1 << 20;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A faded start, a whistle, a frame, a faded stop, a frame.</summary>
    [Benchmark]
    public void StartAndStop()
    {
        var mixer = Speaker.SI!;
        mixer.Play(Speaker.Track.Engine, engine, loop: true, volumePitch: true);
        mixer.PlayOneShot(Speaker.Track.Sfx, whistle);
        host.Step();
        mixer.Stop(Speaker.Track.Engine, volumePitch: true);
        host.Step();
        if (host.Audio.Calls.Count > 1 << 19) host.Audio.Calls.Clear();
    }
}

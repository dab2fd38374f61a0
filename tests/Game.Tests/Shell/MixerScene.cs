using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Shell;

/// <summary>Scenes that each bring a mixer with the four channels, as every scene of the game may.</summary>
internal sealed class MixerScene : IDisposable
{
    public MixerScene(int scenes = 1)
    {
        Host = new HeadlessHost();
        for (int i = 0; i < scenes; i++)
        {
            int index = i;
            Host.Scene("scene " + i, () => Built.Add(Build("Mixer " + index)));
        }
        SceneManager.LoadScene(0);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    /// <summary>Every mixer object built, in the order their scenes were built.</summary>
    public List<GameObject> Built { get; } = new();

    public static Speaker Mixer => Speaker.SI ?? throw new InvalidOperationException("No mixer.");

    public static GameObject Build(string name)
    {
        var mixer = new GameObject(name);
        mixer.AddComponent<Speaker>();
        foreach (var kind in new[] { Speaker.Track.Music, Speaker.Track.Voice, Speaker.Track.Sfx, Speaker.Track.Engine })
        {
            var channel = new GameObject(kind.ToString(), mixer.Transform);
            channel.AddComponent<AudioSource>();
            channel.AddComponent<Track>().track = kind;
        }
        return mixer;
    }

    public static Track Channel(Speaker.Track kind)
    {
        var mixer = Mixer.Transform;
        for (int i = 0; i < mixer.ChildCount; i++)
        {
            var t = mixer.GetChild(i).GameObject.GetComponent<Track>();
            if (t != null && t.track == kind) return t;
        }
        throw new InvalidOperationException($"No {kind} channel.");
    }

    public static AudioSource Source(Speaker.Track kind) => Channel(kind).GetComponent<AudioSource>()!;

    /// <summary>The recorded calls on one channel's source, from the given frame on.</summary>
    public List<AudioCall> Calls(Speaker.Track kind, long fromFrame = 0) =>
        Host.Audio.Calls.FindAll(c => c.Source == kind.ToString() && c.Frame >= fromFrame);

    public void Dispose() => Host.Dispose();
}

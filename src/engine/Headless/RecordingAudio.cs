namespace Whistlestop.Engine;

public enum AudioCallKind { Play, Stop, OneShot, Pause, Resume }

public readonly record struct AudioCall(long Frame, AudioCallKind Kind, string Source, string Clip, bool Loop, float Volume, float Pitch);

/// <summary>No device: records every call with the frame it happened in, and tracks the sources' play positions.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly List<AudioSource> playing = new();

    public List<AudioCall> Calls { get; } = new();

    public float ListenerVolume { get; private set; } = 1f;

    public void Play(AudioSource source)
    {
        Calls.Add(new AudioCall(Time.FrameCount, AudioCallKind.Play, source.Name, source.Clip?.Name ?? "", source.Loop, source.Volume, source.Pitch));
        if (!playing.Contains(source)) playing.Add(source);
    }

    public void Stop(AudioSource source)
    {
        Calls.Add(new AudioCall(Time.FrameCount, AudioCallKind.Stop, source.Name, source.Clip?.Name ?? "", source.Loop, source.Volume, source.Pitch));
        playing.Remove(source);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        Calls.Add(new AudioCall(Time.FrameCount, AudioCallKind.OneShot, source.Name, clip.Name, false, source.Loudness * volumeScale, source.Pitch));

    public void Apply(AudioSource source) { }

    public void Pause(bool paused) =>
        Calls.Add(new AudioCall(Time.FrameCount, paused ? AudioCallKind.Pause : AudioCallKind.Resume, "", "", false, 0f, 0f));

    /// <summary>The sources sounding their clip now.</summary>
    public IReadOnlyList<AudioSource> Playing => playing;

    /// <summary>Records a stop only for a source that ever sounded: one that never did has nothing to stop.</summary>
    public void Release(AudioSource source)
    {
        if (source.HasSounded) Stop(source);
    }

    public void SetListenerVolume(float volume) => ListenerVolume = volume;

    public void Update(float seconds)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            playing[i].Advance(seconds);
            if (!playing[i].IsPlaying) playing.RemoveAt(i);
        }
    }
}

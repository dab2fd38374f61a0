namespace Whistlestop.Engine;

/// <summary>
/// Plays one clip at a time from the start, plus any number of overlapping one-shots. Whether the clip is still
/// playing is decided here from the clip's length and the pitch, so both hosts agree frame by frame.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private float gain = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (GameObject != null) World.Current.Audio.Apply(this);
        }
    }

    /// <summary>A level over <see cref="Volume"/> that fades leave alone: the player's volume for this kind of sound.</summary>
    public float Gain
    {
        get => gain;
        set
        {
            gain = Math.Clamp(value, 0f, 1f);
            if (GameObject != null) World.Current.Audio.Apply(this);
        }
    }

    /// <summary>What is heard: the volume at the player's level.</summary>
    public float Loudness => volume * gain;

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            if (GameObject != null) World.Current.Audio.Apply(this);
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }

    public bool IsPlaying { get; internal set; }

    public void Play()
    {
        Position = 0f;
        IsPlaying = Clip != null;
        World.Current.Audio.Play(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0f;
        World.Current.Audio.Stop(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        World.Current.Audio.PlayOneShot(this, clip, volumeScale);
    }

    /// <summary>Advances the play position; called by the audio backends once per frame.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || Clip == null) return;
        Position += seconds * Math.Abs(pitch);
        if (Position < Clip.Length) return;
        if (Loop && Clip.Length > 0) Position %= Clip.Length;
        else
        {
            IsPlaying = false;
            Position = 0f;
        }
    }
}

/// <summary>Static access to the current world's master volume (full outside a world, as every world starts).</summary>
public static class AudioListener
{
    /// <summary>The master volume over every source, 0 to 1.</summary>
    public static float Volume
    {
        get => World.CurrentOrNull?.ListenerVolume ?? 1f;
        set => World.Current.ListenerVolume = value;
    }
}

public interface IAudioBackend
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Volume or pitch changed.</summary>
    void Apply(AudioSource source);

    /// <summary>The source's object is destroyed: stop it, and let go of whatever the backend keeps for it.</summary>
    void Release(AudioSource source);

    void SetListenerVolume(float volume);

    /// <summary>Once per frame: advance sources and keep loops going.</summary>
    void Update(float seconds);

    /// <summary>Holds every sound where it is, or lets it go on from there.</summary>
    void Pause(bool paused);
}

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

    public void Release(AudioSource source) => Stop(source);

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

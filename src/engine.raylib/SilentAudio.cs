namespace Whistlestop.Engine.Raylib;

/// <summary>The stand-in when no audio device opens: nothing is heard, but play positions and loops advance as usual.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly List<AudioSource> playing = new();

    public void Play(AudioSource source)
    {
        if (!playing.Contains(source)) playing.Add(source);
    }

    public void Stop(AudioSource source) => playing.Remove(source);

    public void Release(AudioSource source) => playing.Remove(source);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }

    public void Apply(AudioSource source) { }

    public void SetListenerVolume(float volume) { }

    public void Pause(bool paused) { }

    public void Update(float seconds)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            playing[i].Advance(seconds);
            if (!playing[i].IsPlaying) playing.RemoveAt(i);
        }
    }
}

namespace Whistlestop.Engine;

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

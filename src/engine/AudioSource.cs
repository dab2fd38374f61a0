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

    /// <summary>
    /// Held where it is: the clip neither sounds nor advances until let go, and goes on from the same place. Apart
    /// from the pause of every sound while the window is in the background.
    /// </summary>
    public bool Held
    {
        get => held;
        set
        {
            if (held == value) return;
            held = value;
            if (GameObject != null) World.Current.Audio.Apply(this);
        }
    }

    private bool held;

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Set by the first play or one-shot: a source that never sounded has nothing to stop when it goes.</summary>
    internal bool HasSounded { get; private set; }

    public void Play()
    {
        HasSounded = true;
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
        HasSounded = true;
        World.Current.Audio.PlayOneShot(this, clip, volumeScale);
    }

    /// <summary>Advances the play position; called by the audio backends once per frame.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || Clip == null || held) return;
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

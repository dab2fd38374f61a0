using Whistlestop.Engine;

namespace Game;

/// <summary>One channel of the mixer: a sound source with the spin-up and spin-down fades of the engine sound.</summary>
public sealed class Track : Component
{
    public const float FadeSeconds = 1.5f;
    public const float StartPitch = 0.3f;
    public const float StopPitch = 0.5f;

    /// <summary>Which channel this object is.</summary>
    public Speaker.Track track;

    private AudioSource source = null!;
    private Action stopEmpty = null!;

    /// <summary>The clip last started by <see cref="Play"/>; none at first and after <see cref="Empty"/>.</summary>
    public AudioClip? Clip { get; private set; }

    public bool IsPlaying => source.IsPlaying;

    private float gain = 1f;

    /// <summary>The player's level for this channel, under every fade; the mixer may set it before this channel's set-up.</summary>
    public float Gain
    {
        get => gain;
        set
        {
            gain = value;
            if (source != null) source.Gain = value;
        }
    }

    protected override void Awake()
    {
        source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Gain = gain;
        stopEmpty = StopEmpty;
        if (Application.IsEditor) GameObject.Name = track.ToString();
    }

    /// <summary>
    /// Starts the clip from the beginning, when one is given. With the fades, whatever the source then plays rises
    /// from silence and a low pitch to full over <see cref="FadeSeconds"/>; this also cancels a fade-out under way.
    /// </summary>
    public void Play(AudioClip? clip, bool loop, bool volumePitch = false)
    {
        // Silence first, then start: the new clip must not be heard at the old volume for a moment.
        if (volumePitch)
        {
            CancelFades();
            source.Volume = 0f;
            source.Pitch = StartPitch;
        }
        if (clip != null)
        {
            Clip = clip;
            source.Clip = clip;
            source.Loop = loop;
            source.Play();
        }
        if (!volumePitch) return;
        Tween.Volume(source, 1f, FadeSeconds);
        Tween.Pitch(source, 1f, FadeSeconds);
    }

    /// <summary>Plays the clip once over whatever the channel plays, leaving the channel's own clip alone.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null) return;
        source.PlayOneShot(clip);
    }

    /// <summary>Only a playing channel stops; with the fades it falls silent and low over <see cref="FadeSeconds"/> first.</summary>
    public void Stop(bool volumePitch = false)
    {
        if (!source.IsPlaying) return;
        if (!volumePitch)
        {
            StopEmpty();
            return;
        }
        CancelFades();
        Tween.Volume(source, 0f, FadeSeconds).OnComplete(stopEmpty);
        Tween.Pitch(source, StopPitch, FadeSeconds);
    }

    /// <summary>Holds the channel where it is, its clip and its fades, or lets it go on from there.</summary>
    public void Hold(bool held)
    {
        source.Held = held;
        if (held) Tween.Hold(GameObject);
        else Tween.Release(GameObject);
    }

    /// <summary>Forgets the clip, so the same piece asked for again starts anew.</summary>
    public void Empty()
    {
        Clip = null;
        source.Clip = null;
    }

    private void StopEmpty()
    {
        source.Stop();
        Empty();
    }

    private void CancelFades()
    {
        Tween.Cancel(source, TweenKind.Volume);
        Tween.Cancel(source, TweenKind.Pitch);
    }
}

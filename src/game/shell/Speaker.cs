using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The one mixer of the run, with a channel for each kind of sound and a rule for each channel. It survives every
/// scene load; a mixer that arrives with a later scene removes itself.
/// </summary>
public sealed class Speaker : Component
{
    public enum Track
    {
        Music = 0,
        Voice = 1,
        Sfx = 2,
        Engine = 3,
    }

    /// <summary>The live mixer of the current world; none until the first one is set up.</summary>
    public static Speaker? SI => World.Current.Unique<Speaker>();

    private Dictionary<Track, Game.Track> track = null!;

    /// <summary>The player's levels and mute, read from the preferences when the mixer is set up.</summary>
    public SoundLevels Levels { get; private set; } = new();

    protected override void Awake()
    {
        if (!World.Current.KeepUnique(this)) return;
        track = new Dictionary<Track, Game.Track>();
        var channels = new List<Game.Track>(4);
        GameObject.GetComponentsInChildren(channels, includeInactive: true);
        for (int i = 0; i < channels.Count; i++) track.Add(channels[i].track, channels[i]);
        Levels = SoundLevels.Load();
        ApplyLevels();
    }

    /// <summary>M mutes and unmutes, in every scene.</summary>
    protected override void Update()
    {
        if (SI == this && Input.GetKeyDown(Key.M)) SetMuted(!Levels.Muted);
    }

    public void SetMuted(bool muted)
    {
        Levels.SetMuted(muted);
        ApplyLevels();
    }

    /// <summary>Sets the level of a kind of sound, 0 to <see cref="SoundLevels.Steps"/>; the engine goes with the effects.</summary>
    public void SetLevel(Track kind, int level)
    {
        Levels.Set(kind, level);
        ApplyLevels();
    }

    private void ApplyLevels()
    {
        foreach (var (kind, channel) in track) channel.Gain = Levels.GainOf(kind);
    }

    protected override void OnDestroy()
    {
        World.Current.ClearUnique(this);
    }

    /// <summary>
    /// Music keeps playing (or stays silent) when its own piece is asked for again; a voice line cuts off the one
    /// before it; effects and the engine do as asked.
    /// </summary>
    public void Play(Track mix, AudioClip? clip, bool loop = false, bool volumePitch = false)
    {
        if (!track.TryGetValue(mix, out var channel)) return;
        switch (mix)
        {
            case Track.Music:
                if (clip == channel.Clip) return;
                channel.Play(clip, loop, false);
                break;
            case Track.Voice:
                if (clip == null) return;
                channel.Stop(false);
                channel.Play(clip, false, false);
                break;
            case Track.Sfx:
            case Track.Engine:
                channel.Play(clip, loop, volumePitch);
                break;
        }
    }

    /// <summary>A voice line drawn at random from the given ones.</summary>
    public void Play(Track mix, AudioClip?[]? clip)
    {
        if (mix != Track.Voice || clip == null || clip.Length == 0) return;
        Play(Track.Voice, clip[Rng.Range(0, clip.Length)]);
    }

    /// <summary>Plays the clip over whatever the channel plays.</summary>
    public void PlayOneShot(Track mix, AudioClip? clip)
    {
        if (track.TryGetValue(mix, out var channel)) channel.PlayOneShot(clip);
    }

    /// <summary>A one-shot drawn at random from the given ones.</summary>
    public void PlayOneShot(Track mix, AudioClip?[]? clip)
    {
        if (clip == null || clip.Length == 0) return;
        PlayOneShot(mix, clip[Rng.Range(0, clip.Length)]);
    }

    public void Stop(Track mix, bool volumePitch = false)
    {
        if (track.TryGetValue(mix, out var channel)) channel.Stop(volumePitch);
    }

    /// <summary>Holds a channel where it is (the game's pause holds the engine), or lets it go on.</summary>
    public void Hold(Track mix, bool held)
    {
        if (track.TryGetValue(mix, out var channel)) channel.Hold(held);
    }

    /// <summary>Whether the channel is sounding its own clip (one-shots over it are not counted).</summary>
    public bool IsPlaying(Track mix) => track.TryGetValue(mix, out var channel) && channel.IsPlaying;
}

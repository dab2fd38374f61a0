using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The player's sound levels, kept in the preferences: music, voice and effects (the engine counts as an effect)
/// in steps from silent to full, and a mute over all of them.
/// </summary>
public sealed class SoundLevels
{
    public const string MusicKey = "musicVolume";
    public const string VoiceKey = "voiceVolume";
    public const string EffectsKey = "effectsVolume";
    public const string MutedKey = "muted";

    /// <summary>The loudest step; 0 is silent.</summary>
    public const int Steps = 5;

    /// <summary>Music starts a step down, so the spoken requests stand out over it.</summary>
    public const int DefaultMusic = 4;

    public int Music { get; private set; } = DefaultMusic;

    public int Voice { get; private set; } = Steps;

    public int Effects { get; private set; } = Steps;

    public bool Muted { get; private set; }

    /// <summary>The stored levels; a missing or broken value takes its default.</summary>
    public static SoundLevels Load()
    {
        var levels = new SoundLevels
        {
            Music = Read(MusicKey, DefaultMusic),
            Voice = Read(VoiceKey, Steps),
            Effects = Read(EffectsKey, Steps),
            Muted = PlayerPrefs.GetInt(MutedKey, 0) == 1,
        };
        return levels;
    }

    public int LevelOf(Speaker.Track track) => track switch
    {
        Speaker.Track.Music => Music,
        Speaker.Track.Voice => Voice,
        _ => Effects,
    };

    /// <summary>The gain a channel plays at: its step as a share of full, or nothing while muted.</summary>
    public float GainOf(Speaker.Track track) => Muted ? 0f : LevelOf(track) / (float)Steps;

    /// <summary>Sets one kind's level (the engine goes with the effects) and stores it.</summary>
    public void Set(Speaker.Track track, int level)
    {
        level = Math.Clamp(level, 0, Steps);
        switch (track)
        {
            case Speaker.Track.Music:
                Music = level;
                PlayerPrefs.SetInt(MusicKey, level);
                break;
            case Speaker.Track.Voice:
                Voice = level;
                PlayerPrefs.SetInt(VoiceKey, level);
                break;
            default:
                Effects = level;
                PlayerPrefs.SetInt(EffectsKey, level);
                break;
        }
    }

    public void SetMuted(bool muted)
    {
        Muted = muted;
        PlayerPrefs.SetInt(MutedKey, muted ? 1 : 0);
    }

    private static int Read(string key, int fallback)
    {
        int value = PlayerPrefs.GetInt(key, fallback);
        return value is >= 0 and <= Steps ? value : fallback;
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// A loaded sound and a small ring of aliases for its one-shots, so the same clip can overlap itself.
/// Aliases share the decoded samples; each plays independently.
/// </summary>
internal sealed class RaylibClip(Sound sound)
{
    public const int OneShotVoices = 4;
    private readonly Sound[] shots = new Sound[OneShotVoices];
    private int made;
    private int next;

    public Sound Sound { get; } = sound;

    /// <summary>A free one-shot voice, or the one started longest ago when all are busy.</summary>
    public Sound NextShot()
    {
        for (int i = 0; i < made; i++)
            if (!RL.IsSoundPlaying(shots[i])) return shots[i];
        if (made < shots.Length) return shots[made++] = RL.LoadSoundAlias(Sound);
        var s = shots[next];
        next = (next + 1) % shots.Length;
        return s;
    }

    public void Unload()
    {
        for (int i = 0; i < made; i++) RL.UnloadSoundAlias(shots[i]);
        made = 0;
        RL.UnloadSound(Sound);
    }
}

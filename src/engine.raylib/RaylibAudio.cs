using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Every source gets its own voice of its clip, so sources play, stop and
/// change volume independently: an alias of a decoded clip, or a stream of its own for a streamed one. One-shots
/// use the clip's own ring of aliases. Play positions advance exactly as in the recording backend, so
/// <see cref="AudioSource.IsPlaying"/> means the same on every host. A clip still being decoded (on a worker
/// thread, see <see cref="RaylibClip"/>) starts, or fires its one-shot, in the first frame after it is ready.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public Music Stream;
        public bool IsStream;

        /// <summary>Seconds since a stream was last fed from its file.</summary>
        public float Unfed;

        /// <summary>Seconds of the clip raylib has played since the voice last started, by the wall clock and the pitch.</summary>
        public float Played;

        /// <summary>Paused on its own (<see cref="AudioSource.Held"/>), apart from the pause of every sound.</summary>
        public bool Held;
    }

    /// <summary>How long before its expected end a looping voice is first asked whether its sound has run out.</summary>
    public const float LoopCheckSeconds = 0.25f;

    /// <summary>
    /// How often a stream is fed: feeding waits for the lock raylib's mixer holds while it mixes, so it is not done
    /// every frame. A third of one of the stream's two buffers, so a buffer is always refilled well in time.
    /// </summary>
    public const float FeedSeconds = 0.06f;

    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private double lastUpdate;

    private readonly Dictionary<AudioSource, Voice> voices = new();

    /// <summary>One-shots asked for while their clip was being decoded: one waiting shot a clip, the latest asked.</summary>
    private readonly List<(RaylibClip Clip, float Volume, float Pitch)> waitingShots = new();
    private readonly List<AudioSource> playing = new();
    private float listenerVolume = AudioListener.Volume;
    private bool paused;

    public void Play(AudioSource source)
    {
        if (!playing.Contains(source)) playing.Add(source);
        // A clip still being decoded has no voice yet: Update starts it once it is ready.
        var voice = VoiceOf(source);
        if (voice == null) return;
        Start(voice, source);
    }

    private static void Start(Voice voice, AudioSource source)
    {
        Apply(voice, source);
        if (voice.IsStream)
        {
            // A stream plays on from where it stopped; playing a source starts its clip from the beginning.
            RL.StopMusicStream(voice.Stream);
            voice.Stream.Looping = source.Loop;
            RL.PlayMusicStream(voice.Stream);
            voice.Unfed = FeedSeconds;
        }
        else RL.PlaySound(voice.Alias);
        voice.Played = 0f;
    }

    public void Stop(AudioSource source)
    {
        playing.Remove(source);
        if (voices.TryGetValue(source, out var voice)) Halt(voice);
    }

    /// <summary>A source whose object is destroyed will not play again: its voice is given back.</summary>
    public void Release(AudioSource source)
    {
        playing.Remove(source);
        if (!voices.Remove(source, out var voice)) return;
        Halt(voice);
        Free(voice);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (clip.Handle is not RaylibClip rc) return;
        float volume = Math.Clamp(source.Loudness * volumeScale, 0f, 1f);
        float pitch = PitchOf(source.Pitch);
        if (FireShot(rc, volume, pitch) || !rc.Pending) return;
        for (int i = 0; i < waitingShots.Count; i++)
            if (waitingShots[i].Clip == rc)
            {
                waitingShots[i] = (rc, volume, pitch);
                return;
            }
        waitingShots.Add((rc, volume, pitch));
    }

    private static bool FireShot(RaylibClip clip, float volume, float pitch)
    {
        if (!clip.TryNextShot(out var shot)) return false;
        RL.StopSound(shot);
        RL.SetSoundVolume(shot, volume);
        RL.SetSoundPitch(shot, pitch);
        RL.PlaySound(shot);
        return true;
    }

    public void Apply(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice)) return;
        Apply(voice, source);
        if (voice.Held == source.Held) return;
        voice.Held = source.Held;
        // While everything is paused the voice is already still; the resume of everything leaves a held one alone.
        if (!paused) Hold(voice, voice.Held);
    }

    private static void Hold(Voice voice, bool held)
    {
        if (voice.IsStream)
        {
            if (held) RL.PauseMusicStream(voice.Stream);
            else RL.ResumeMusicStream(voice.Stream);
        }
        else if (held) RL.PauseSound(voice.Alias);
        else RL.ResumeSound(voice.Alias);
    }

    /// <summary>The listener's volume is the device's master volume, so it scales one-shots already under way too.</summary>
    public void SetListenerVolume(float volume)
    {
        listenerVolume = volume;
        if (!paused) RL.SetMasterVolume(volume);
    }

    /// <summary>
    /// Voices hold their place; one-shots, which raylib does not let us find again, are only silenced by the master
    /// volume, and are short enough to be over by the time the game comes back.
    /// </summary>
    public void Pause(bool paused)
    {
        this.paused = paused;
        for (int i = 0; i < playing.Count; i++)
        {
            if (!voices.TryGetValue(playing[i], out var voice) || voice.Held) continue;
            Hold(voice, paused);
        }
        RL.SetMasterVolume(paused ? 0f : listenerVolume);
        // The time away is not play time: a loop's countdown to its end goes on from where it stood.
        lastUpdate = clock.Elapsed.TotalSeconds;
    }

    public void Update(float seconds)
    {
        // raylib plays by the device's clock, which runs on through a long frame that the step's time is capped at.
        double now = clock.Elapsed.TotalSeconds;
        float real = (float)(now - lastUpdate);
        lastUpdate = now;
        for (int i = waitingShots.Count - 1; i >= 0; i--)
        {
            var (clip, volume, pitch) = waitingShots[i];
            if (FireShot(clip, volume, pitch) || !clip.Pending) waitingShots.RemoveAt(i);
        }
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            s.Advance(seconds);
            if (!s.IsPlaying)
            {
                playing.RemoveAt(i);
                continue;
            }
            if (s.Clip == null || s.Held) continue;
            if (!voices.TryGetValue(s, out var voice) || voice.Clip != s.Clip)
            {
                // Played while its clip was being decoded: it starts now if the clip is ready, a little late.
                if (s.Clip.Handle is RaylibClip { Pending: true } && VoiceOf(s) is { } ready) Start(ready, s);
                continue;
            }
            if (voice.IsStream)
            {
                // A stream is fed from its file as it plays, and loops by itself.
                voice.Unfed += real;
                if (voice.Unfed < FeedSeconds) continue;
                voice.Unfed = 0f;
                voice.Stream.Looping = s.Loop;
                RL.UpdateMusicStream(voice.Stream);
                continue;
            }
            if (!s.Loop) continue;
            voice.Played += real * PitchOf(s.Pitch);
            // raylib sounds do not loop by themselves; start a looping source again when its sound has run out.
            // Asking raylib waits for the lock its mixing thread holds while it mixes, which stalled frames for
            // milliseconds on a busy machine, so a voice is asked only from shortly before its expected end on.
            if (voice.Played < s.Clip.Length - LoopCheckSeconds || RL.IsSoundPlaying(voice.Alias)) continue;
            RL.PlaySound(voice.Alias);
            voice.Played = 0f;
        }
    }

    /// <summary>Frees every voice; the clips themselves belong to the asset loader.</summary>
    public void Release()
    {
        foreach (var v in voices.Values)
        {
            Halt(v);
            Free(v);
        }
        voices.Clear();
        playing.Clear();
        waitingShots.Clear();
    }

    private Voice? VoiceOf(AudioSource source)
    {
        var clip = source.Clip;
        voices.TryGetValue(source, out var voice);
        if (voice != null && voice.Clip == clip) return voice;
        if (voice != null)
        {
            Halt(voice);
            Free(voice);
            voices.Remove(source);
        }
        if (clip?.Handle is not RaylibClip rc) return null;
        if (rc.Streamed)
        {
            if (!rc.TryOpenStream(out var stream)) return null;
            voice = new Voice { Clip = clip, Stream = stream, IsStream = true };
        }
        else
        {
            if (!rc.TryGetSound(out var sound)) return null;
            voice = new Voice { Clip = clip, Alias = rc.NewAlias(sound) };
        }
        voices[source] = voice;
        return voice;
    }

    private static void Apply(Voice voice, AudioSource source)
    {
        if (voice.IsStream)
        {
            RL.SetMusicVolume(voice.Stream, source.Loudness);
            RL.SetMusicPitch(voice.Stream, PitchOf(source.Pitch));
        }
        else
        {
            RL.SetSoundVolume(voice.Alias, source.Loudness);
            RL.SetSoundPitch(voice.Alias, PitchOf(source.Pitch));
        }
    }

    private static void Halt(Voice voice)
    {
        if (voice.IsStream) RL.StopMusicStream(voice.Stream);
        else RL.StopSound(voice.Alias);
    }

    private static void Free(Voice voice)
    {
        if (voice.IsStream) RL.UnloadMusicStream(voice.Stream);
        else if (voice.Clip?.Handle is RaylibClip rc) rc.FreeAlias(voice.Alias);
        else RL.UnloadSoundAlias(voice.Alias);
    }

    // raylib refuses a pitch of zero or below; a reversed pitch plays forwards, as the play position assumes.
    private static float PitchOf(float pitch) => Math.Max(0.01f, Math.Abs(pitch));
}

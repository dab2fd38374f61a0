using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// A sound file for raylib. A long one (music) is streamed from its file by every source that plays it, so it is
/// never held decoded. A short one is decoded on a worker thread, ahead of need when asked (<see cref="Prefetch"/>)
/// or else when it is first played (it then starts as soon as it is ready, a frame or two later). Effects
/// (uncompressed files) are kept decoded: they repeat. A voice line (a compressed file) is freed once no source
/// holds it: decoded for the device it takes four times its samples, and kept they added up to tens of MiB over
/// a few minutes of play, while decoding one again takes a worker a few milliseconds. Decoded sounds have a small
/// ring of aliases for their one-shots, so the same clip can overlap itself; aliases share the decoded samples.
/// </summary>
internal sealed class RaylibClip(string path, bool streamed)
{
    public const int OneShotVoices = 4;

    /// <summary>Clips longer than this are streamed.</summary>
    public const float StreamSeconds = 10f;

    /// <summary>
    /// Frames in each of a stream's two buffers: about 0.17 s, so a frame that runs long (a scene being built)
    /// does not leave the music without samples. raylib's default is a thirtieth of a second.
    /// </summary>
    public const int StreamBufferFrames = 8192;

    private readonly Sound[] shots = new Sound[OneShotVoices];
    private int made;
    private int next;
    private Sound sound;
    private Task<Wave>? decoding;
    private int aliases;
    private bool decoded;
    private bool failed;

    public string Path { get; } = path;

    public bool Streamed { get; } = streamed;

    /// <summary>An uncompressed file (an effect): decoded ahead and kept.</summary>
    public bool Uncompressed { get; } = path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);

    /// <summary>A voice of its own for a source; give it back with <see cref="FreeAlias"/>.</summary>
    public Sound NewAlias(Sound decodedSound)
    {
        aliases++;
        return RL.LoadSoundAlias(decodedSound);
    }

    /// <summary>Gives a source's voice back (stopped); a compressed clip no source holds is freed, to be decoded again when next played.</summary>
    public void FreeAlias(Sound alias)
    {
        RL.UnloadSoundAlias(alias);
        if (--aliases > 0 || Uncompressed || !decoded || made > 0) return;
        RL.UnloadSound(sound);
        sound = default;
        decoded = false;
    }

    /// <summary>True until the sound is ready or known to be unreadable: it is decoded, or will be once asked for.</summary>
    public bool Pending => !decoded && !failed && !Streamed;

    /// <summary>Starts decoding the file on a worker thread, unless it is decoded or under way.</summary>
    public void Prefetch()
    {
        if (decoded || failed || Streamed || decoding != null) return;
        string path = Path;
        // Reading and decoding the file is CPU work only; the device's own copy is made on the main thread.
        decoding = Task.Run(() => RL.LoadWave(path));
    }

    /// <summary>
    /// The decoded sound; false while it is still being decoded (decoding starts now if it had not) or when it
    /// cannot be decoded (logged once).
    /// </summary>
    public bool TryGetSound(out Sound decodedSound)
    {
        if (!decoded && !failed && !Streamed)
        {
            Prefetch();
            if (decoding!.IsCompleted) TryFinish();
        }
        decodedSound = sound;
        return decoded;
    }

    /// <summary>Makes the device's sound from the decoded file.</summary>
    private void TryFinish()
    {
        var wave = decoding!.GetAwaiter().GetResult();
        decoding = null;
        if (RL.IsWaveValid(wave))
        {
            sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            decoded = RL.IsSoundValid(sound);
        }
        if (!decoded)
        {
            failed = true;
            Debug.LogError($"Sound {Path} could not be decoded; it stays silent.");
        }
    }

    /// <summary>A new stream of the file, or false when it cannot be opened (logged once).</summary>
    public bool TryOpenStream(out Music music)
    {
        music = default;
        if (failed) return false;
        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        music = RL.LoadMusicStream(Path);
        if (RL.IsMusicValid(music)) return true;
        failed = true;
        Debug.LogError($"Sound {Path} could not be decoded; it stays silent.");
        return false;
    }

    /// <summary>A free one-shot voice, or the one started longest ago when all are busy; false when the clip cannot be decoded.</summary>
    public bool TryNextShot(out Sound shot)
    {
        shot = default;
        if (!TryGetSound(out var s)) return false;
        for (int i = 0; i < made; i++)
        {
            if (RL.IsSoundPlaying(shots[i]))
                continue;
            shot = shots[i];
            return true;
        }
        if (made < shots.Length)
        {
            shot = shots[made++] = RL.LoadSoundAlias(s);
            return true;
        }
        shot = shots[next];
        next = (next + 1) % shots.Length;
        return true;
    }

    public void Unload()
    {
        if (decoding != null)
        {
            // Closing never waits for a decoder: a wave still being read is freed when its worker is done.
            decoding.ContinueWith(static done =>
            {
                if (done.IsCompletedSuccessfully && RL.IsWaveValid(done.Result)) RL.UnloadWave(done.Result);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            decoding = null;
        }
        for (int i = 0; i < made; i++) RL.UnloadSoundAlias(shots[i]);
        made = 0;
        if (decoded) RL.UnloadSound(sound);
        decoded = false;
    }
}

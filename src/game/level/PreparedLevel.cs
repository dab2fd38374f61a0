using Whistlestop.Engine;

namespace Game;

/// <summary>
/// A level read, checked and its track meshes worked out on a worker while the home scene fades to black, so the
/// game scene's build only makes its objects: reading the files, checking the rules and laying the tracks took
/// most of the frame that built the scene. Lines the reading or the check logs are the same as when it is done
/// during the build; only their moment is earlier.
/// </summary>
public sealed class PreparedLevel
{
    private readonly Task<(Level? Level, List<string> Problems, List<string> Warnings, MergedTracks.Meshes? Tracks)> reading;
    private List<string>? pictures;
    private List<string>? sounds;
    private int loaded;
    private int loadedSounds;

    // Listed on the worker, before the reading completes, for a level that passed its check.
    private List<string>? listedSounds;

    private PreparedLevel(string folder, Func<Level?> read, Func<Level, IEnumerable<string>>? soundsOf)
    {
        Folder = folder;
        // The world flows with the task: the worker reads the same assets folder and logs to the same log.
        // A thread of its own, started now: a busy pool would leave it queued until the build waited and ran it
        // itself, in the very frame it was to be taken out of.
        reading = Task.Factory.StartNew<(Level?, List<string>, List<string>, MergedTracks.Meshes?)>(() =>
        {
            var level = read();
            if (level == null) return (level, new List<string>(), new List<string>(), null);
            var (problems, warnings) = LevelValidator.Check(level);
            if (problems.Count > 0) return (level, problems, warnings, null);
            // Naming the sounds reads the voice lines' file: here, not in a frame.
            if (soundsOf != null) listedSounds = soundsOf(level).Where(name => name.Length > 0).Distinct().ToList();
            // Only a level that passed its check has tracks whose size is bounded.
            return (level, problems, warnings, LevelBuilder.PlanTracks(level));
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Starts reading and checking the level in <paramref name="folder"/>; <paramref name="soundsOf"/> (called on the
    /// worker) names the sounds that <see cref="PrefetchWhenRead"/> is to load once it is read.
    /// </summary>
    public static PreparedLevel Start(string folder, Func<Level, IEnumerable<string>>? soundsOf = null) => new(folder, () => Level.Load(folder), soundsOf);

    /// <summary>Starts checking and planning the level <paramref name="read"/> gives (called on the worker), as if read from <paramref name="folder"/>.</summary>
    public static PreparedLevel Start(string folder, Func<Level?> read, Func<Level, IEnumerable<string>>? soundsOf = null) => new(folder, read, soundsOf);

    public string Folder { get; }

    public bool IsDone => reading.IsCompleted;

    /// <summary>Pictures the scene that plays the level shows besides the level's own (its play aids), loaded with them.</summary>
    public IReadOnlyList<string> AlsoPictures { get; set; } = [];


    /// <summary>
    /// Read, checked and planned, and, for a level that can be played, every picture and sound loaded by
    /// <see cref="PrefetchWhenRead"/>: building it then decodes and measures nothing.
    /// </summary>
    public bool IsReady => reading.IsCompleted && (pictures != null && sounds != null ? loaded >= pictures.Count && loadedSounds >= sounds.Count : !Playable);

    private bool Playable => reading.IsCompletedSuccessfully && reading.Result is { Level: not null, Problems.Count: 0 };

    /// <summary>
    /// Once read, asks for the level's pictures to be decoded in the background, and then loads them, and the
    /// sounds named at the start, a few a frame until <paramref name="budget"/> is spent (at least one): call it
    /// every frame of the wait, on the world's thread.
    /// </summary>
    public void PrefetchWhenRead(TimeSpan budget)
    {
        if (pictures != null && sounds != null)
        {
            // From the frame after they were asked for: each is decoded by then or nearly, and loaded it is
            // uploaded in the frames that follow, so the game scene's first frame finds it on the GPU. A sound
            // loaded is only named and measured (effects are decoded in the background).
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (loaded < pictures.Count || loadedSounds < sounds.Count)
            {
                if (loaded < pictures.Count) Assets.Texture(pictures[loaded++]);
                else Assets.Clip(sounds[loadedSounds++]);
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget) break;
            }
            return;
        }
        if (!Playable) return;
        var level = reading.Result.Level!;
        pictures = PicturesOf(level);
        foreach (var name in AlsoPictures)
            if (name.Length > 0 && !pictures.Contains(name)) pictures.Add(name);
        Assets.Prefetch(pictures);
        sounds = listedSounds ?? [];
    }

    /// <summary>The level read, checked and planned (waited for, if the worker is not done), ready for the builder.</summary>
    public (Level? Level, List<string> Problems, List<string> Warnings, MergedTracks.Meshes? Tracks) Take() => reading.GetAwaiter().GetResult();

    /// <summary>Every picture the level names, the cargo kinds' with them, each once; empty names left out.</summary>
    public static List<string> PicturesOf(Level level)
    {
        var file = level.File;
        var p = file.pictures;
        var all = new List<string> { p.meadow, p.track, p.rails, p.slot, p.smoke, p.locomotive };
        all.AddRange(p.wagons);
        foreach (var piece in file.scenery)
        {
            all.Add(piece.picture);
            all.AddRange(piece.frames);
        }
        foreach (var b in file.buildings) all.Add(b.picture);
        foreach (var s in file.signals)
        {
            foreach (var m in s.signs) all.Add(m.picture);
            foreach (var m in s.semaphores) all.Add(m.picture);
        }
        foreach (var kind in level.Library) all.Add(kind.image);
        var seen = new HashSet<string>();
        all.RemoveAll(name => name.Length == 0 || !seen.Add(name));
        return all;
    }
}

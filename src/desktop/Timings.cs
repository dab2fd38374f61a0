using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Text;
using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>
/// Start-up and frame-time marks for measuring the desktop build, on only with --timings. Marks are taken
/// before each frame, so "a frame" here is everything from one frame's start to the next: stepping, drawing,
/// the buffer swap and the frame cap's wait, which is what a player sees. Written as text when the app closes.
/// <para>
/// Besides, every frame's swap (when its picture went to the display) and the frames where something a player
/// does showed its result (a scene up, its picture coming out of the black, the settings panel or the parents'
/// gate open, the window's new size), on the system's monotonic clock in milliseconds: a script that notes when it
/// sent its input on the same clock finds the longest frame around each event.
/// </para>
/// </summary>
public sealed class Timings
{
    private readonly IHost host;
    private readonly string path;
    private readonly DateTime processStart;
    private readonly List<float> gameFrames = new(1 << 16);
    private readonly List<float> gameSteps = new(1 << 16);
    private readonly List<float> gamePaints = new(1 << 16);
    private long last;
    private long frames;
    private DateTime? introFirstFrame;
    private DateTime? homeInteractive;
    private float? gameFirstFrame;
    private long gameAllocatedStart, mainAllocatedStart, gameFramesCounted;
    private int gen0Start, gen1Start, gen2Start;
    private long drivingAllocated;
    private readonly List<double> swaps = new(1 << 16);
    private readonly List<(string Name, double Ms)> events = new();
    private long lastSwap;
    private string? lastScene;
    private bool sceneShown, settingsOpen, gateOpen;
    private (int, int) lastScreen;

    public Timings(IHost host, string path)
    {
        this.host = host;
        this.path = path;
        using var self = Process.GetCurrentProcess();
        processStart = self.StartTime.ToUniversalTime();
    }

    /// <summary>Runs before every frame: the frame before it has been stepped, drawn and shown.</summary>
    public void BeforeFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (frames > 0) NoteFrame();
        if (frames > 0)
        {
            // A load asked for during the last frame is still pending: the active scene is the one that was drawn.
            string scene = SceneManager.ActiveScene.Name;
            if (introFirstFrame == null && scene == Game.Scenes.Intro) introFirstFrame = DateTime.UtcNow;
            if (homeInteractive == null && scene == Game.Scenes.Home && PlayButtonReady()) homeInteractive = DateTime.UtcNow;
            if (scene == Game.Scenes.Game)
            {
                float ms = (float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                // The frame that built the scene is kept apart: it loads the level and is no measure of play.
                if (gameFirstFrame == null)
                {
                    gameFirstFrame = ms;
                    gameAllocatedStart = GC.GetTotalAllocatedBytes();
                    mainAllocatedStart = GC.GetAllocatedBytesForCurrentThread();
                    (gen0Start, gen1Start, gen2Start) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                }
                else
                {
                    gameFramesCounted++;
                    gameFrames.Add(ms);
                    gameSteps.Add((float)(host.LastStepSeconds * 1000));
                    gamePaints.Add((float)(host.LastPaintSeconds * 1000));
                }
            }
        }
        last = now;
        frames++;
    }

    /// <summary>The frame just shown: its swap, and what it showed for the first time.</summary>
    private void NoteFrame()
    {
        long swap = (host as Whistlestop.Engine.Raylib.RaylibHost)?.LastSwapTimestamp ?? Stopwatch.GetTimestamp();
        if (swap == lastSwap) return;
        lastSwap = swap;
        double ms = swap * 1000.0 / Stopwatch.Frequency;
        swaps.Add(ms);
        string scene = SceneManager.ActiveScene.Name;
        if (scene != lastScene)
        {
            lastScene = scene;
            sceneShown = false;
            events.Add(("scene-" + scene.ToLowerInvariant(), ms));
        }
        // The scene's own picture shows once its fade overlay is no longer wholly black.
        if (!sceneShown && FindObjectOfType<Brimvale.Transition>()?.GetComponentInChildren<UIImage>() is { } overlay && overlay.Color.A < 1f)
        {
            sceneShown = true;
            events.Add(("picture-" + scene.ToLowerInvariant(), ms));
        }
        bool open = Brimvale.Settings.Settings.instance?.Menu == Brimvale.Settings.Settings.StatusMenu.OPENED;
        if (open != settingsOpen) events.Add((open ? "settings-open" : "settings-closed", ms));
        settingsOpen = open;
        bool gate = Brimvale.Settings.ParentsGate.Instance is { IsOpen: true };
        if (gate != gateOpen) events.Add((gate ? "gate-open" : "gate-closed", ms));
        gateOpen = gate;
        var size = (Screen.Width, Screen.Height);
        if (size != lastScreen && lastScreen != default) events.Add(($"screen-{size.Item1}x{size.Item2}", ms));
        lastScreen = size;
    }

    private static T? FindObjectOfType<T>() where T : Component => Component.FindObjectOfType<T>();

    /// <summary>
    /// Bytes the scripted-run aid allocated on the main thread just now: a player's game has no such aid, so they
    /// are left out of the game scene's allocation figures.
    /// </summary>
    public void LeaveOut(long bytes)
    {
        if (gameFirstFrame != null) drivingAllocated += bytes;
    }

    /// <summary>The play button has had its per-frame step with its press area on, so a press would have counted.</summary>
    private static bool PlayButtonReady()
    {
        var button = Component.FindObjectOfType<Game.Button>();
        if (button == null || !button.IsActiveAndEnabled) return false;
        var area = button.GetComponent<BoxCollider2D>();
        return area != null && area.IsActiveAndEnabled;
    }

    public void Write()
    {
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        s.Append(c, $"process_start_unix_ms {UnixMs(processStart)}\n");
        if (introFirstFrame is { } intro)
            s.Append(c, $"intro_first_frame_unix_ms {UnixMs(intro)}\nintro_first_frame_ms {(intro - processStart).TotalMilliseconds:0.0}\n");
        if (homeInteractive is { } home)
            s.Append(c, $"home_interactive_unix_ms {UnixMs(home)}\nhome_interactive_ms {(home - processStart).TotalMilliseconds:0.0}\n");
        if (gameFirstFrame is { } first) s.Append(c, $"game_first_frame_ms {first:0.00}\n");
        s.Append(c, $"screen {Screen.Width}x{Screen.Height}\n");
        // The managed share of the resident memory, to tell it from the native one (pictures, sound, the renderer).
        var gc = GC.GetGCMemoryInfo();
        s.Append(c, $"gc_heap_mib {gc.HeapSizeBytes / 1048576.0:0.0}\ngc_committed_mib {gc.TotalCommittedBytes / 1048576.0:0.0}\n");
        if (gameFramesCounted > 0)
        {
            // What the game scene leaves for the collector: every thread's allocations, and the main loop's alone.
            long all = GC.GetTotalAllocatedBytes() - gameAllocatedStart - drivingAllocated;
            long main = GC.GetAllocatedBytesForCurrentThread() - mainAllocatedStart - drivingAllocated;
            s.Append(c, $"game_alloc_bytes_per_frame {(double)all / gameFramesCounted:0}\n");
            s.Append(c, $"game_main_alloc_bytes_per_frame {(double)main / gameFramesCounted:0}\n");
            s.Append(c, $"game_driving_alloc_bytes_per_frame {(double)drivingAllocated / gameFramesCounted:0}\n");
            s.Append(c, $"game_collections {GC.CollectionCount(0) - gen0Start} {GC.CollectionCount(1) - gen1Start} {GC.CollectionCount(2) - gen2Start}\n");
        }
        Series(s, "game_frame_ms", gameFrames);
        // The parts of each frame: stepping the world, and handing the picture to the renderer before the swap.
        Series(s, "game_step_ms", gameSteps);
        Series(s, "game_paint_ms", gamePaints);
        s.Append("swap_ms");
        for (int i = 0; i < swaps.Count; i++) s.Append(' ').Append(swaps[i].ToString("0.000", c));
        s.Append('\n');
        foreach (var (name, ms) in events) s.Append(c, $"event {name} {ms:0.000}\n");
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, s.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Timings could not be written to {path}: {e.Message}");
        }
    }

    private static void Series(StringBuilder s, string name, List<float> values)
    {
        s.Append(name);
        for (int i = 0; i < values.Count; i++) s.Append(' ').Append(values[i].ToString("0.000", CultureInfo.InvariantCulture));
        s.Append('\n');
    }

    private static long UnixMs(DateTime utc) => new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeMilliseconds();
}

using System.Text;
using Raylib_cs;
using Stopwatch = System.Diagnostics.Stopwatch;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Runs a world in a real window: resizable, 1280 × 720 by default, vsync, F11 for fullscreen, real input,
/// sound through the audio device (silence when there is none), pictures and a font that covers Czech.
/// A frame: read the devices, step the world by the real frame time (at most 0.1 s), draw the world, then the UI.
/// </summary>
public sealed class RaylibHost : Host
{
    public const string Title = "Whistlestop";
    public const float MaxFrameSeconds = 0.1f;
    public const string IconAsset = "app/icon.png";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(2);

    /// <summary>
    /// After a frame whose screen was covered, pictures go up until the frame has lasted this long: its paint was the
    /// cover alone, so a frame of a scene set up under a fade has time left, and one that set up much has none.
    /// </summary>
    private static readonly TimeSpan CoveredFrameBudget = TimeSpan.FromMilliseconds(12);
    private static PictureDecoder? early;
    private readonly RaylibInput input = new();
    private readonly PictureDecoder pictures;
    private readonly RaylibAssets assets;
    private readonly RaylibAudio? audio;
    private readonly TextDrawer text;
    private readonly WorldPainter worldPainter;
    private readonly UIPainter uiPainter;
    // Every request is answered: two asked for in one frame both get that frame.
    private readonly Queue<string> screenshots = new();
    private bool everFocused;
    private bool disposed;
    private bool drawFaultLogged;
    private bool covered;
    private long frameBegan;
    private FramePacer? pacer;
    private Scene? trimmedFor;
    private int framesShown;
    private int textScanCount = -1;
    private float textScanScale;
    private readonly int width;
    private readonly int height;
    // Taken: asked for on this thread (done, or failed); open: raylib has a window.
    private bool windowTaken;
    private bool windowOpen;

    /// <param name="firstPictures">Pictures the first scene shows, by path in the assets folder: they are decoded
    /// on worker threads while the window opens.</param>
    /// <param name="worldMade">Called as soon as the world is there, before the host waits for the window library's
    /// start: what needs the world (its stores) can begin on workers meanwhile.</param>
    public RaylibHost(int width = DefaultWidth, int height = DefaultHeight, IReadOnlyList<string>? firstPictures = null,
        Action? worldMade = null)
    {
        pictures = StartPictures(firstPictures);
        early = null;

        // raylib's own warning about a missing device would repeat the one line logged below.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaQuiet.Apply();
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        AudioReady = RL.IsAudioDeviceReady();
        IAudioBackend backend;
        if (AudioReady)
        {
            audio = new RaylibAudio();
            backend = audio;
            RL.SetMasterVolume(1f);
        }
        else
        {
            Debug.LogWarning("No audio device could be opened; the game runs without sound.");
            backend = new SilentAudio();
        }

        assets = new RaylibAssets(AudioReady, pictures);
        World = new World(assets, backend);
        worldMade?.Invoke();
        try
        {
            // Where the window opens on a worker, the first scene is built meanwhile; it is taken before the first draw.
            windowTaken = WindowOpener.CheckDisplay(width, height);
        }
        catch (Exception e) when (e is WindowUnavailableException or OperationCanceledException)
        {
            World.Dispose();
            assets.Unload();
            audio?.Release();
            if (AudioReady) RL.CloseAudioDevice();
            throw;
        }
        if (windowTaken)
        {
            SetUpWindow();
            UpdateScreenSize();
        }
        else
        {
            World.ScreenWidth = width;
            World.ScreenHeight = height;
        }
        this.width = width;
        this.height = height;
        text = new TextDrawer(Assets.PathOf(TextDrawer.FontAsset));
        worldPainter = new WorldPainter(text);
        uiPainter = new UIPainter(text);
    }

    /// <summary>
    /// Starts opening the window on a worker where the platform allows it, so the caller can set itself up (and the
    /// first scene be built) meanwhile; the constructor takes the window over. Calling it is optional.
    /// </summary>
    public static void OpenEarly(int width = DefaultWidth, int height = DefaultHeight)
    {
        // Before anything large is allocated: the driver's first buffers, the pictures' decoding.
        NativeHeap.Configure();
        Quiet();
        WindowOpener.Begin(width, height);
    }

    /// <summary>
    /// The app's log is open (or will not be): a display that goes away before this is said in it all the same.
    /// Until then such a line waits a moment for it; an app without a log of its own need not call this.
    /// </summary>
    public static void LogReady() => DisplayLoss.LogReady();

    /// <summary>Starts decoding pictures the first scene shows on workers, ahead of the constructor.</summary>
    public static void DecodeEarly(IReadOnlyList<string> pictures) => StartPictures(pictures);

    private static PictureDecoder StartPictures(IReadOnlyList<string>? firstPictures)
    {
        if (early == null)
        {
            NativeHeap.Configure();
            Quiet();
            early = new PictureDecoder();
        }
        // A file the assets' checks refuse is left to the scene's load, which says why.
        if (firstPictures != null)
            for (int i = 0; i < firstPictures.Count; i++)
                if (AssetFile.Problem(Assets.Root, firstPictures[i]) == null) early.Start(Assets.PathOf(firstPictures[i]));
        return early;
    }

    /// <summary>raylib's routine lines (a file read, a picture decoded) stay off the console from the first picture on, on every system.</summary>
    private static void Quiet() => RL.SetTraceLogLevel(TraceLogLevel.Warning);

    public override World World { get; }

    /// <summary>
    /// Cancelled when the app is asked to close from outside (a signal): a wait for the window that is opening
    /// gives up soon after, with <see cref="OperationCanceledException"/>, so an X server that stopped answering
    /// cannot hold the close.
    /// </summary>
    public static CancellationToken Closing { get; set; }

    /// <summary>The window is open, its GL context current on this thread, and set up.</summary>
    private void TakeWindow()
    {
        if (windowTaken) return;
        windowTaken = true;
        WindowOpener.Take(width, height);
        SetUpWindow();
        UpdateScreenSize();
    }

    private void SetUpWindow()
    {
        windowOpen = true;
        if (!MouseButtonHook.TryInstall(out var unhooked)) Debug.Log($"Mouse buttons are read once per frame: {unhooked}.");
        RL.SetWindowMinSize(320, 180);
        // Escape is left to the game; the window closes through its close button.
        RL.SetExitKey(KeyboardKey.Null);
        int refresh = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        // Vsync paces the loop where the driver honours it; the pacer's sleep stops a spinning loop where it does
        // not. raylib's own cap is off: it spins at the end of every wait.
        RL.SetTargetFPS(0);
        pacer = new FramePacer(1.0 / (refresh > 0 ? refresh : 60));
    }

    public bool AudioReady { get; }

    /// <summary>When the last frame's buffers were swapped (<see cref="Stopwatch"/> ticks), 0 before the first: the moment the picture went to the display.</summary>
    public long LastSwapTimestamp { get; private set; }

    // raylib answers true while no window is open.
    protected override bool ShouldClose => windowOpen && RL.WindowShouldClose();

    public override void SaveScreenshot(string path) => screenshots.Enqueue(path);

    /// <summary>
    /// The game pauses while its window is minimised or another window has the focus. A window that never had the
    /// focus (an X server without a window manager gives it to nobody) is not held back.
    /// </summary>
    private void FollowFocus()
    {
        bool focused = RL.IsWindowFocused();
        everFocused |= focused;
        bool pause = RL.IsWindowMinimized() || (everFocused && !focused);
        if (pause == World.Paused) return;
        World.Paused = pause;
        Debug.Log(pause ? "The window is in the background; the game is paused." : "The window is back; the game goes on.");
    }

    protected override void FeedInput(InputState state)
    {
        frameBegan = Stopwatch.GetTimestamp();
        // The first scene may be built before the window is open: there is no input to read until it is.
        if (!windowTaken)
        {
            if (!WindowOpener.Ready) return;
            TakeWindow();
        }
        FollowFocus();
        UpdateScreenSize();
        if (input.Feed(state))
        {
            ToggleFullscreen();
            UpdateScreenSize();
        }
    }

    /// <summary>The last frame's length, swap to swap: raylib's own frame time is not kept, its end of frame being done here.</summary>
    protected override float NextFrameSeconds() => (float)Math.Min(pacer?.LastFrameSeconds ?? 0, MaxFrameSeconds);

    /// <summary>The world, then the UI; <see cref="Host.LastPaintSeconds"/> is the time spent handing them to the renderer (before the swap).</summary>
    protected override void Draw()
    {
        TakeWindow();
        RL.BeginDrawing();
        var drawing = World.Drawing();
        try
        {
            Rlgl.DisableBackfaceCulling();
            // Nothing here tests or writes depth, so the clear leaves the depth buffer alone: under software GL
            // with multisampling its clear cost more than a full-screen picture.
            Rlgl.DisableDepthMask();
            long painting = Stopwatch.GetTimestamp();
            Paint();
            Rlgl.DrawRenderBatchActive();
            LastPaintSeconds = Stopwatch.GetElapsedTime(painting).TotalSeconds;
            while (screenshots.TryDequeue(out var shot)) WriteScreenshot(shot);
            if (World.ScreenWanted is { } wanted)
            {
                World.ScreenWanted = null;
                wanted(RaylibTexture.FromScreen());
            }
        }
        finally
        {
            drawing.Dispose();
            EndFrame();
            // The window's first frame is on the screen as soon as it is swapped: the icon, the pictures not
            // shown yet and the heap's trim wait for the frames after it.
            if (framesShown++ > 0) AfterFrame();
        }
    }

    private void AfterFrame()
    {
        if (framesShown == 2) SetIcon(IconAsset);
        // Pictures loaded but not shown yet go up a few at a time, so none waits until it is first needed; more of
        // them while the screen is covered, as a fade wholly black covers a scene being set up.
        var budget = UploadBudget;
        if (covered)
        {
            var left = CoveredFrameBudget - Stopwatch.GetElapsedTime(frameBegan);
            if (left > budget) budget = left;
        }
        assets.UploadSome(budget);
        PrepareText();
        text.TakePrepared();
        // A scene's first frame freed the decoded pictures it uploaded and the textures of the scene before it.
        if (SceneManager.ActiveScene != trimmedFor)
        {
            trimmedFor = SceneManager.ActiveScene;
            NativeHeap.Trim();
        }
    }

    /// <summary>
    /// The glyphs for the largest text the interface holds, shown or not (a menu or a card not opened yet), are
    /// made on a worker, so the frame that first shows it does not rasterize them. Looked at again only when the
    /// interface or the window's scale changed.
    /// </summary>
    private void PrepareText()
    {
        var all = UIElement.All;
        float scale = UIElement.CanvasScale;
        if (all.Count == textScanCount && scale == textScanScale) return;
        textScanCount = all.Count;
        textScanScale = scale;
        float largest = LargestText(all);
        if (largest > 0f) text.Prepare(largest * scale);
    }

    /// <summary>The largest font size of the texts and text fields among <paramref name="all"/>, shown or not; 0 without any.</summary>
    internal static float LargestText(IReadOnlyList<UIElement> all)
    {
        float largest = 0f;
        for (int i = 0; i < all.Count; i++)
        {
            float size = all[i] switch
            {
                UIText t => t.FontSize,
                UIInputField f => f.FontSize,
                _ => 0f,
            };
            if (size > largest) largest = size;
        }
        return largest;
    }

    /// <summary>
    /// raylib's end of frame in its parts, with the pacer's sleep in place of its frame cap: the batch drawn, the
    /// buffers swapped, the wait, and the devices read last, so input is as fresh as raylib's own order left it.
    /// </summary>
    private void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
        LastSwapTimestamp = Stopwatch.GetTimestamp();
        pacer?.Wait();
        RL.PollInputEvents();
    }

    /// <summary>A fault while drawing is logged once and the frame goes on; the game keeps running either way.</summary>
    private void Paint()
    {
        try
        {
            // Under a cover (a fade wholly black) nothing else can be seen: the cover alone is painted, over every
            // pixel, so the screen is not cleared either.
            var cover = ScreenCover.Find(World, Screen.Width, Screen.Height);
            covered = cover != null;
            // The world painter clears the screen unless what it keeps of the world covers it.
            var background = Colors.ToRaylib(Camera.Main?.Background ?? Color.Black);
            if (cover == null) worldPainter.Draw(World, background, firstFrame: framesShown == 0);
            else worldPainter.Covered(World, background);
            uiPainter.Draw(World, cover);
            worldPainter.DrawAhead();
        }
        catch (Exception e)
        {
            if (drawFaultLogged) return;
            drawFaultLogged = true;
            Debug.LogError($"Drawing failed; later faults of this kind are not logged again: {e}");
        }
    }

    /// <summary>The window's icon; without the picture the system's default icon stays, which is harmless.</summary>
    private static void SetIcon(string relative)
    {
        string path = Assets.PathOf(relative);
        if (AssetFile.Problem(Assets.Root, relative) is { } problem)
        {
            Debug.LogWarning($"Picture {path} is refused: {problem}; the window keeps the system's icon.");
            return;
        }
        if (!File.Exists(path)) return;
        var image = RL.LoadImage(path);
        if (!RL.IsImageValid(image)) return;
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    private static void ToggleFullscreen()
    {
        // Borderless fullscreen keeps the desktop's resolution, so leaving it is instant and nothing flickers.
        RL.ToggleBorderlessWindowed();
    }

    private void UpdateScreenSize()
    {
        World.ScreenWidth = Math.Max(1, RL.GetRenderWidth());
        World.ScreenHeight = Math.Max(1, RL.GetRenderHeight());
    }

    private static unsafe void WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Screenshot folder for {path} could not be made: {e.Message}");
            return;
        }
        var image = RL.LoadImageFromScreen();
        bool ok;
        var bytes = Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0");
        fixed (byte* p = bytes) ok = RL.ExportImage(image, (sbyte*)p);
        RL.UnloadImage(image);
        if (ok) Debug.Log($"Screenshot saved to {path}.");
        else Debug.LogError($"Screenshot could not be saved to {path}.");
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            // What was uploaded is freed with the GL context current here.
            TakeWindow();
        }
        catch (Exception e) when (e is WindowUnavailableException or OperationCanceledException)
        {
        }
        World.Dispose();
        worldPainter.Dispose();
        text.Dispose();
        audio?.Release();
        assets.Unload();
        if (AudioReady) RL.CloseAudioDevice();
        if (!windowOpen) return;
        DisplayLoss.Closing();
        RL.CloseWindow();
    }
}

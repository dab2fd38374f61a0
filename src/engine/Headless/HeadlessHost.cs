using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>
/// Runs a world without a window: fixed 1/60 s frames stepped by the caller, scripted pointer input, recorded
/// audio, captured log, a private data folder that is deleted afterwards.
/// </summary>
public sealed class HeadlessHost : Host
{
    public const float FrameSeconds = 1f / 60f;
    private readonly bool ownsDataFolder;
    private Vector2 mouse;
    private bool mouseHeld;
    private readonly List<Touch> nextTouches = new(4);
    private bool touchesScripted;

    /// <param name="assets">The picture and sound loader; by default one that reads only sizes and lengths from the files.</param>
    public HeadlessHost(RuntimePlatform platform = RuntimePlatform.LinuxDesktop, string? dataFolder = null, int width = 1280, int height = 720,
        IAssetLoader? assets = null)
    {
        Log = new CapturedLog();
        Audio = new RecordingAudio();
        Analytics = new RecordingAnalytics();
        Browser = new RecordingBrowser();
        ownsDataFolder = dataFolder == null;
        DataFolder = dataFolder ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        // Everything the run touches is this world's own, so hosts side by side (tests in parallel) never meet.
        World = new World(assets ?? new HeadlessAssets(), Audio)
        {
            Log = Log,
            Analytics = Analytics,
            Browser = Browser,
            Platform = platform,
            DataPath = DataFolder,
        };
        Resize(width, height);
    }

    public override World World { get; }

    public CapturedLog Log { get; }

    public RecordingAudio Audio { get; }

    public RecordingAnalytics Analytics { get; }

    public RecordingBrowser Browser { get; }

    public string DataFolder { get; }

    public void Resize(int width, int height)
    {
        World.ScreenWidth = width;
        World.ScreenHeight = height;
    }

    /// <summary>Registers scenes in build order.</summary>
    public HeadlessHost Scene(string name, Action build)
    {
        World.Scenes.Register(name, build);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    protected override void FeedInput(InputState input)
    {
        input.SetMouse(mouse, mouseHeld);
        if (!touchesScripted) AgeTouches();
        touchesScripted = false;
    }

    protected override float NextFrameSeconds() => FrameSeconds;

    protected override void Draw() { }

    private bool closeClicked;

    /// <summary>The user clicks the window's close button: true when the app closes, as the world decides for the desktop.</summary>
    public bool CloseWindow()
    {
        closeClicked = true;
        return WindowCloses();
    }

    protected override bool ShouldClose
    {
        get
        {
            bool clicked = closeClicked;
            closeClicked = false;
            return clicked;
        }
    }

    /// <summary>Nothing is drawn without a window, so there is no picture to save; the request is logged.</summary>
    public override void SaveScreenshot(string path) => Debug.LogWarning($"The headless host draws nothing; no screenshot saved to {path}.");

    /// <summary>
    /// A finger the script leaves alone stays where it is: what began or moved is stationary in the next frame,
    /// and what ended or was cancelled is gone, as a touch screen reports it. Aging happens as the next frame
    /// starts, so a test can still read this frame's touches after stepping.
    /// </summary>
    private void AgeTouches()
    {
        var current = World.Input.Touches;
        if (current.Count == 0) return;
        nextTouches.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            var t = current[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            nextTouches.Add(t with { Phase = TouchPhase.Stationary });
        }
        World.Input.SetTouches(nextTouches);
    }

    /// <summary>Steps whole frames until at least the given seconds have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Steps until the condition holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // Mouse, in screen pixels with the origin at the bottom-left.
    public void MoveMouse(Vector2 screen) => mouse = screen;

    public void MoveMouseToWorld(Vector2 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No camera to aim through.");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        mouse = new Vector2(s.X, s.Y);
    }

    public void HoldMouse(bool held) => mouseHeld = held;

    /// <summary>A gamepad plugged in (or pulled out) between frames.</summary>
    public void ConnectPad(bool connected) => World.Input.PadConnected = connected;

    public void HoldPad(PadButton button, bool held) => World.Input.SetPadHeld(button, held);

    /// <summary>A gamepad button down for one frame and up on the next.</summary>
    public void PressPad(PadButton button)
    {
        HoldPad(button, true);
        Step();
        HoldPad(button, false);
        Step();
    }

    /// <summary>A key pressed and let go before the next frame, which sees it go down.</summary>
    public void PressKey(Key key)
    {
        World.Input.PressKey(key);
        Step();
    }

    /// <summary>The window's focus as a desktop would report it: without it the game pauses.</summary>
    public void SetFocus(bool focused) => World.Paused = !focused;

    /// <summary>Press in one frame, release in the next.</summary>
    public void Click()
    {
        mouseHeld = true;
        Step();
        mouseHeld = false;
        Step();
    }

    public void ClickWorld(Vector2 world)
    {
        MoveMouseToWorld(world);
        Click();
    }

    /// <summary>The touches the next frame will see, as given; in the frames after it they age as a screen reports them.</summary>
    public void SetTouches(params Touch[] touches)
    {
        World.Input.SetTouches(touches);
        touchesScripted = true;
    }

    public void ClearTouches()
    {
        World.Input.ClearTouches();
        touchesScripted = true;
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No camera.");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public IEnumerable<LogEntry> Problems => Log.Entries.Where(e => e.Level != LogLevel.Information);

    public override void Dispose()
    {
        World.Dispose();
        if (ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}

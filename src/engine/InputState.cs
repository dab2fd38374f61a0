using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>
/// The pointer and keyboard as the host saw them for this frame. Screen positions are in pixels with the origin
/// at the bottom-left and y up, matching the camera's screen-to-world conversion.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new(4);
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> nextKeys = new();
    private readonly List<char> chars = new(8);
    private readonly List<char> nextChars = new(8);
    private bool nextButton, button, previousButton;
    private bool deviceButton, devicePrevious;
    private Vector2 lastDeviceMouse;
    private bool tapQueued;
    private int tapFrames;
    private Vector2 tapAt;
    private bool nextAnyKey;
    private static readonly int PadButtons = Enum.GetValues<PadButton>().Length;
    private readonly bool[] padNext = new bool[PadButtons];
    private readonly bool[] padHeld = new bool[PadButtons];
    private readonly bool[] padDown = new bool[PadButtons];
    private readonly Queue<bool> buttonEdges = new(4);
    private Vector2 nextMouse;

    public Vector3 MousePosition { get; private set; }

    public bool MouseHeld => button;

    public bool MouseDown => button && !previousButton;

    public bool MouseUp => !button && previousButton;

    public float ScrollDelta { get; private set; }

    private float nextScroll;

    public IReadOnlyList<Touch> Touches => touches;

    public IReadOnlyList<char> TypedChars => chars;

    /// <summary>A text field has the keyboard this frame: keys that type a letter, and Escape, belong to it.</summary>
    public bool TextEntry { get; internal set; }

    /// <summary>The mouse itself moved since the last frame (a tap made by <see cref="Tap"/> does not count).</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>
    /// The player pressed something this frame: any key, a mouse button, a gamepad button or a finger put down,
    /// whether or not <see cref="SwitchMode"/> keeps it from the rest of the game.
    /// </summary>
    public bool AnyPress { get; private set; }

    /// <summary>
    /// One-switch play: every press is a press of the switch. Keys, gamepad buttons, the mouse button and fingers
    /// reach nothing in the game (only <see cref="AnyPress"/> reports them); taps made by <see cref="Tap"/> still do.
    /// </summary>
    public bool SwitchMode { get; set; }

    /// <summary>A gamepad is plugged in and read.</summary>
    public bool PadConnected { get; set; }

    /// <summary>
    /// A tap at a point in bottom-left screen pixels, made for a player who does not point: on the next frame the
    /// primary button goes down there, on the frame after it comes up there, and then the mouse is the mouse again.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        tapAt = screen;
        tapQueued = true;
    }

    /// <summary>A tap asked for with <see cref="Tap"/> is still to come or under way.</summary>
    public bool Tapping => tapQueued || tapFrames > 0 || tapThisFrame;

    private bool tapThisFrame;

    public void SetPadHeld(PadButton pad, bool held) => padNext[(int)pad] = held;

    public bool GetPadDown(PadButton pad) => padDown[(int)pad];

    public bool GetPad(PadButton pad) => padHeld[(int)pad];

    /// <summary>A key went down that the engine has no name for; it still counts as a press of the switch.</summary>
    public void NoteKeyPress() => nextAnyKey = true;

    // Host side: what the devices report before the frame starts.
    public void SetMouse(Vector2 position, bool primaryHeld)
    {
        nextMouse = position;
        nextButton = primaryHeld;
    }

    /// <summary>
    /// A press (true) or release (false) of the primary button as the device sent it. Edges are played back one
    /// per frame, so a press and release that both fall between two frames still make a press on the next frame
    /// and a release on the one after; once the queue is empty the held state from <see cref="SetMouse"/> holds.
    /// </summary>
    public void QueueButton(bool pressed) => buttonEdges.Enqueue(pressed);

    public void AddScroll(float delta) => nextScroll += delta;

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public void ClearTouches() => touches.Clear();

    public void SetKeyHeld(Key key, bool held)
    {
        if (held) nextKeys.Add(key);
        else nextKeys.Remove(key);
    }

    public void TypeChar(char c) => nextChars.Add(c);

    internal void BeginFrame()
    {
        devicePrevious = deviceButton;
        deviceButton = nextButton;
        while (buttonEdges.Count > 0)
        {
            // An edge that repeats the current state carries no change; look for one that does.
            bool edge = buttonEdges.Dequeue();
            if (edge == devicePrevious) continue;
            deviceButton = edge;
            break;
        }
        bool pressed = deviceButton && !devicePrevious;
        PointerMoved = nextMouse != lastDeviceMouse;
        lastDeviceMouse = nextMouse;

        previousButton = button;
        var mouse = nextMouse;
        if (tapQueued)
        {
            tapQueued = false;
            tapFrames = 2;
        }
        tapThisFrame = tapFrames > 0;
        if (tapFrames > 0)
        {
            // The made tap: down on its first frame, up on its second, at its point; the device's button waits.
            button = tapFrames == 2;
            mouse = tapAt;
            tapFrames--;
        }
        else button = !SwitchMode && deviceButton;
        MousePosition = new Vector3(mouse, 0);
        ScrollDelta = nextScroll;
        nextScroll = 0;
        keysDown.Clear();
        foreach (var k in nextKeys)
            if (!keysHeld.Contains(k)) keysDown.Add(k);
        foreach (var k in nextPressed) keysDown.Add(k);
        nextPressed.Clear();
        keysHeld.Clear();
        foreach (var k in nextKeys) keysHeld.Add(k);
        chars.Clear();
        chars.AddRange(nextChars);
        nextChars.Clear();
        bool padPressed = false;
        for (int i = 0; i < padNext.Length; i++)
        {
            padDown[i] = padNext[i] && !padHeld[i];
            padHeld[i] = padNext[i];
            padPressed |= padDown[i];
        }
        bool fingerDown = false;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) fingerDown = true;
        AnyPress = pressed || keysDown.Count > 0 || nextAnyKey || padPressed || fingerDown;
        nextAnyKey = false;
        // A switch press reaches nothing else: no finger stays on the screen for the game to see.
        if (SwitchMode) touches.Clear();
    }

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>A press without a hold, as a keyboard's auto-repeat sends it.</summary>
    public void PressKey(Key key) => nextPressed.Add(key);

    private readonly List<Key> nextPressed = new(4);
}

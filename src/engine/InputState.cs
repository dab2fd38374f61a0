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
        previousButton = button;
        button = nextButton;
        while (buttonEdges.Count > 0)
        {
            // An edge that repeats the current state carries no change; look for one that does.
            bool edge = buttonEdges.Dequeue();
            if (edge == previousButton) continue;
            button = edge;
            break;
        }
        MousePosition = new Vector3(nextMouse, 0);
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
    }

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>A press without a hold, as a keyboard's auto-repeat sends it.</summary>
    public void PressKey(Key key) => nextPressed.Add(key);

    private readonly List<Key> nextPressed = new(4);
}

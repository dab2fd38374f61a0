using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>Static access to this frame's input.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    public static Vector3 MousePosition => State.MousePosition;

    /// <summary>Only the primary button (0) exists.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && State.MouseDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && State.MouseUp;

    public static bool GetMouseButton(int button) => button == 0 && State.MouseHeld;

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    /// <summary>
    /// Whether the key went down this frame. While a text field has the keyboard, the keys that type letters and
    /// Escape (which leaves the field) answer false, so typing an "m" in a nick does not mute the game.
    /// </summary>
    public static bool GetKeyDown(Key key) => !Taken(key) && State.GetKeyDown(key);

    public static bool GetKey(Key key) => !Taken(key) && State.GetKey(key);

    private static bool Taken(Key key) =>
        State.SwitchMode || State.TextEntry && (key is Key.Space or Key.P or Key.E or Key.M or Key.S or Key.Escape || key >= Key.A);

    public static float ScrollDelta => State.ScrollDelta;

    /// <summary>Whether a gamepad button went down this frame; none does in one-switch play, where every press is the switch.</summary>
    public static bool GetPadButtonDown(PadButton button) => !State.SwitchMode && State.GetPadDown(button);

    public static bool GetPadButton(PadButton button) => !State.SwitchMode && State.GetPad(button);

    public static bool PadConnected => State.PadConnected;

    /// <summary>The mouse itself moved since the last frame.</summary>
    public static bool PointerMoved => State.PointerMoved;

    /// <summary>Any key, mouse button, gamepad button or finger went down this frame, in one-switch play too.</summary>
    public static bool AnyPress => State.AnyPress;

    /// <summary>Presses and releases the primary button at a point in bottom-left screen pixels over the next two frames.</summary>
    public static void Tap(System.Numerics.Vector2 screen) => State.Tap(screen);

    public static bool Tapping => State.Tapping;

    public static bool SwitchMode
    {
        get => State.SwitchMode;
        set => State.SwitchMode = value;
    }
}

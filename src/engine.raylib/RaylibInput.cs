using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Reads the real devices once per frame into the world's input: the mouse in pixels with the origin at the
/// bottom-left, the primary button, the keys the engine knows, typed characters, and any touch points.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Tab, KeyboardKey.Tab), (Key.Escape, KeyboardKey.Escape), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Delete, KeyboardKey.Delete), (Key.Space, KeyboardKey.Space), (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12), (Key.P, KeyboardKey.P), (Key.E, KeyboardKey.E), (Key.M, KeyboardKey.M),
        (Key.S, KeyboardKey.S), (Key.Ctrl, KeyboardKey.LeftControl), (Key.Ctrl, KeyboardKey.RightControl),
        (Key.Shift, KeyboardKey.LeftShift), (Key.Shift, KeyboardKey.RightShift), (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down), (Key.F5, KeyboardKey.F5), (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C),
        (Key.D, KeyboardKey.D), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H),
        (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O),
        (Key.R, KeyboardKey.R), (Key.T, KeyboardKey.T), (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V),
        (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.One, KeyboardKey.One), (Key.Two, KeyboardKey.Two), (Key.Three, KeyboardKey.Three),
        (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.F1, KeyboardKey.F1),
        (Key.B, KeyboardKey.B),
    ];

    /// <summary>raylib's numbers of the first four pads; a pad plugged in later takes one of them.</summary>
    private const int PadSlots = 4;

    /// <summary>How far the left stick must lean before it counts as a push in that direction.</summary>
    private const float StickLean = 0.5f;

    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
    ];

    private readonly TouchTracker touches = new();
    private int pad = -1;
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Feeds this frame's input; true when F11 was pressed, which the host answers by toggling fullscreen.</summary>
    public bool Feed(InputState input)
    {
        bool fullscreen = false;
        // Render pixels and window coordinates differ on high-density screens; the engine works in render pixels.
        float sx = RL.GetScreenWidth() > 0 ? (float)Screen.Width / RL.GetScreenWidth() : 1f;
        float sy = RL.GetScreenHeight() > 0 ? (float)Screen.Height / RL.GetScreenHeight() : 1f;
        var m = RL.GetMousePosition();
        input.SetMouse(new Vector2(m.X * sx, Screen.Height - m.Y * sy), RL.IsMouseButtonDown(MouseButton.Left));
        MouseButtonHook.Drain(input);
        input.AddScroll(RL.GetMouseWheelMove());

        Array.Clear(held);
        foreach (var (key, rk) in Keys)
        {
            if (RL.IsKeyDown(rk)) held[(int)key] = true;
            if (RL.IsKeyPressedRepeat(rk)) input.PressKey(key);
        }
        for (int i = 1; i < held.Length; i++) input.SetKeyHeld((Key)i, held[i]);
        // Presses are queued as they happen, so a key pressed and released within one frame still counts.
        for (var rk = (KeyboardKey)RL.GetKeyPressed(); rk != KeyboardKey.Null; rk = (KeyboardKey)RL.GetKeyPressed())
        {
            if (rk == KeyboardKey.F11) fullscreen = true;
            bool known = false;
            foreach (var (key, mapped) in Keys)
                if (mapped == rk)
                {
                    input.PressKey(key);
                    known = true;
                }
            if (!known) input.NoteKeyPress();
        }
        FeedPad(input);

        for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x10000) input.TypeChar((char)cp);
            else
            {
                int v = cp - 0x10000;
                input.TypeChar((char)(0xD800 + (v >> 10)));
                input.TypeChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        // raylib's desktop backend reports no touch points for the mouse, so touches here are real ones.
        touches.Begin();
        int count = RL.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var p = RL.GetTouchPosition(i);
            touches.Point(RL.GetTouchPointId(i), new Vector2(p.X * sx, Screen.Height - p.Y * sy));
        }
        touches.End();
        input.SetTouches(touches.Touches);
        return fullscreen;
    }

    /// <summary>
    /// The first pad raylib reports, looked for every frame, so a pad plugged in while the game runs is taken up
    /// and one pulled out lets go of its buttons.
    /// </summary>
    private void FeedPad(InputState input)
    {
        int found = -1;
        for (int i = 0; i < PadSlots && found < 0; i++)
            if (RL.IsGamepadAvailable(i)) found = i;
        if (found != pad)
        {
            if (found >= 0) Debug.Log($"A gamepad is connected: {RL.GetGamepadName_(found)}.");
            else Debug.Log("The gamepad was disconnected.");
            pad = found;
        }
        input.PadConnected = pad >= 0;
        foreach (var (button, rb) in PadButtons) input.SetPadHeld(button, pad >= 0 && RL.IsGamepadButtonDown(pad, rb));
        if (pad < 0) return;
        float x = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        // The stick leans as the pad's arrows press: one direction at a time, the stronger one.
        bool across = MathF.Abs(x) >= MathF.Abs(y);
        if (across && x <= -StickLean) input.SetPadHeld(PadButton.Left, true);
        if (across && x >= StickLean) input.SetPadHeld(PadButton.Right, true);
        if (!across && y <= -StickLean) input.SetPadHeld(PadButton.Up, true);
        if (!across && y >= StickLean) input.SetPadHeld(PadButton.Down, true);
    }
}

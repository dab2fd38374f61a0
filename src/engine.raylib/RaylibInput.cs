using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Reads the real devices once per frame into the world's input: the mouse in pixels with the origin at the
/// bottom-left, the primary button, the keys the engine knows, typed characters, and touches on touch devices.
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
        (Key.S, KeyboardKey.S),
    ];

    private readonly TouchTracker touches = new();
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];

    public void Feed(InputState input)
    {
        // Render pixels and window coordinates differ on high-density screens; the engine works in render pixels.
        float sx = RL.GetScreenWidth() > 0 ? (float)Screen.Width / RL.GetScreenWidth() : 1f;
        float sy = RL.GetScreenHeight() > 0 ? (float)Screen.Height / RL.GetScreenHeight() : 1f;
        var m = RL.GetMousePosition();
        input.SetMouse(new Vector2(m.X * sx, Screen.Height - m.Y * sy), RL.IsMouseButtonDown(MouseButton.Left));
        input.AddScroll(RL.GetMouseWheelMove());

        Array.Clear(held);
        foreach (var (key, rk) in Keys)
        {
            if (RL.IsKeyDown(rk)) held[(int)key] = true;
            if (RL.IsKeyPressedRepeat(rk)) input.PressKey(key);
        }
        for (int i = 1; i < held.Length; i++) input.SetKeyHeld((Key)i, held[i]);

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

        // On desktops raylib mirrors the mouse as a touch point; there the pointer is read as a mouse only.
        if (!Application.IsTouchDevice) return;
        touches.Begin();
        int count = RL.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var p = RL.GetTouchPosition(i);
            touches.Point(RL.GetTouchPointId(i), new Vector2(p.X * sx, Screen.Height - p.Y * sy));
        }
        touches.End();
        input.SetTouches(touches.Touches);
    }
}

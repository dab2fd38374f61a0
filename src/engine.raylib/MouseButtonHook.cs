using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Hears the primary mouse button's presses and releases as the window library delivers them. raylib keeps only
/// the button's state at the end of each event poll, so a press and release that land in one poll (a touchpad
/// tap, a synthetic click) leave no trace; the window library's own callback sees both. raylib's callback is
/// chained so its own state stays whole. On Windows the window's own messages are heard instead (see the Windows
/// part). Where the hook cannot be set the button is read once per frame.
/// </summary>
internal static unsafe partial class MouseButtonHook
{
    private static readonly Queue<bool> Edges = new(8);
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> chained;
    private static bool installed;

    /// <summary>Installs the hook on raylib's open window; a reason in <paramref name="problem"/> when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (installed) return true;
        if (OperatingSystem.IsWindows()) return installed = TryHookMessages(out problem);
        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)
            WindowLibrary.Find("glfwSetMouseButtonCallback", out problem);
        if (set == null) return false;
        // On Linux raylib's window handle is the window library's own window.
        var window = (IntPtr)RL.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            problem = "no window is open";
            return false;
        }
        chained = set(window, &OnButton);
        installed = true;
        return true;
    }

    /// <summary>Hands the edges heard since the last frame to the world's input.</summary>
    public static void Drain(InputState input)
    {
        while (Edges.TryDequeue(out bool pressed)) input.QueueButton(pressed);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // 0 is the left button; 1 a press, 0 a release (buttons send no repeats).
        if (button == 0 && action is 0 or 1) Edges.Enqueue(action == 1);
        if (chained != null) chained(window, button, action, mods);
    }
}

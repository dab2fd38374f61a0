using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// On Windows raylib's window library is linked into raylib.dll without its functions exported, but raylib hands
/// out the window itself: the hook takes the window's place as first reader of its messages (the window procedure)
/// and passes every message on to the library's own, so the presses and releases reach raylib as before.
/// </summary>
internal static unsafe partial class MouseButtonHook
{
    private const int WindowProcedure = -4;
    private const uint LeftButtonDown = 0x0201, LeftButtonUp = 0x0202, LeftButtonDoubleClick = 0x0203;
    private static IntPtr libraryProcedure;

    [SupportedOSPlatform("windows")]
    private static bool TryHookMessages(out string? problem)
    {
        problem = null;
        var window = (IntPtr)RL.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            problem = "no window is open";
            return false;
        }
        delegate* unmanaged[Stdcall]<IntPtr, uint, nuint, nint, nint> hook = &OnMessage;
        Marshal.SetLastPInvokeError(0);
        libraryProcedure = SetWindowLongPtr(window, WindowProcedure, (IntPtr)hook);
        if (libraryProcedure == IntPtr.Zero)
        {
            problem = $"the window's messages cannot be hooked (error {Marshal.GetLastPInvokeError()})";
            return false;
        }
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint OnMessage(IntPtr window, uint message, nuint wParam, nint lParam)
    {
        // A double click's second press comes as its own message where the window class asks for them.
        if (message is LeftButtonDown or LeftButtonDoubleClick) Edges.Enqueue(true);
        else if (message == LeftButtonUp) Edges.Enqueue(false);
        return CallWindowProc(libraryProcedure, window, message, wParam, lParam);
    }

    [LibraryImport("user32", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    private static partial IntPtr SetWindowLongPtr(IntPtr window, int index, IntPtr value);

    [LibraryImport("user32", EntryPoint = "CallWindowProcW")]
    private static partial nint CallWindowProc(IntPtr procedure, IntPtr window, uint message, nuint wParam, nint lParam);
}

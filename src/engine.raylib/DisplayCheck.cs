using System.Runtime.InteropServices;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Makes sure the display can be reached before raylib opens its window: raylib goes on after its window library
/// fails to start and crashes the process, so the failure is caught here with a clear message instead. The check
/// opens no connection of its own where it can help it: it starts the window library itself, whose connection
/// raylib then uses (a display that takes one client, or that resets when its last client leaves, would otherwise
/// refuse raylib). Without the library's symbols a plain X connection is opened and held until the window is up.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    private static IntPtr probe;

    /// <summary>Null when a window can be opened; otherwise what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no X display is set (DISPLAY is empty); on a machine without a screen run the app under xvfb-run -a";

        // Before any connection is opened, so a display lost at any moment after is handled the same way.
        DisplayLoss.Handle();
        var init = (delegate* unmanaged[Cdecl]<int>)WindowLibrary.Find("glfwInit", out _);
        if (init != null)
        {
            if (init() != 0)
            {
                DisplayLoss.Watch();
                return null;
            }
            var getError = (delegate* unmanaged[Cdecl]<byte**, int>)WindowLibrary.Find("glfwGetError", out _);
            byte* text = null;
            if (getError != null) getError(&text);
            string reason = text != null ? Marshal.PtrToStringUTF8((IntPtr)text) ?? "" : "";
            return $"the X display {display} cannot be reached{(reason.Length > 0 ? $" ({reason})" : "")}";
        }

        try
        {
            // Held until the window is open: an X server with no other client (Xvfb) resets when the last one
            // leaves, and a window opened during that reset fails and takes the process down.
            probe = XOpenDisplay(null);
            return probe == IntPtr.Zero ? $"the X display {display} cannot be reached" : null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed (Debian: apt-get install libx11-6)";
        }
    }

    /// <summary>Closes the plain connection, if one was opened, once raylib holds its own.</summary>
    public static void Release()
    {
        if (probe == IntPtr.Zero) return;
        _ = XCloseDisplay(probe);
        probe = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

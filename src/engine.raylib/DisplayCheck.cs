using System.Runtime.InteropServices;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Looks for an X server before the window is opened: raylib's window library on Linux speaks only X11 and
/// crashes the process when it cannot connect, so the failure is caught here with a clear message instead.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no X display is set (DISPLAY is empty); on a machine without a screen run the app under xvfb-run -a";
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"the X display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be reached";
            // Held until the window is open: an X server with no other client (Xvfb) resets when the last one
            // leaves, and a window opened during that reset fails and takes the process down.
            probe = display;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed (Debian: apt-get install libx11-6)";
        }
    }

    /// <summary>Closes the connection the check opened; call once the window is open (or failed to open).</summary>
    public static void Release()
    {
        if (probe == IntPtr.Zero) return;
        _ = XCloseDisplay(probe);
        probe = IntPtr.Zero;
    }

    private static IntPtr probe;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

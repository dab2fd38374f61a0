using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// The X display going away under the app (the server killed or crashed, the session ended). Xlib meets it first
/// on most ways and calls its fatal IO error handler, whose default prints to the console and calls exit(), which
/// runs the C library's exit handlers while other threads still draw; the GL driver's set-up meets it through
/// xcb instead, and crashes on the reply it does not get. So the handler set here, before the window library
/// opens its connection (nothing after resets it: GLFW and raylib set none of their own), and a thread that
/// watches the connection for the server's hang-up, both say so in the log, once, and end the process at once
/// with exit code 1; the watch ends it while the driver is still loading, before its queries can crash.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    public const int ExitCode = 1;
    private const short PollErr = 0x8, PollHangUp = 0x10, PollClosed = 0x20, PollPeerHangUp = 0x2000;
    private const int Interrupted = 4;
    private const int BeforeWindow = 0, Window = 1, LostBeforeWindow = 2;
    private static readonly TimeSpan LogWait = TimeSpan.FromSeconds(1);
    private static readonly ManualResetEventSlim LogOpen = new();
    private static int handling;
    private static int watching;
    private static int lost;
    private static int stage;
    private static volatile bool closing;
    private static string display = "";
    private static string? message;

    /// <summary>Sets the handler, on Linux, the first time only; without libX11 there is no X display to lose.</summary>
    public static void Handle()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref handling, 1) != 0) return;
        display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            if (NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "_exit", out var end))
                exit = (delegate* unmanaged[Cdecl]<int, void>)end;
            _ = XSetIOErrorHandler(&OnIOError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Starts watching the window library's connection, once it is open; the first time only.</summary>
    public static void Watch()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref watching, 1) != 0) return;
        var connection = (delegate* unmanaged[Cdecl]<IntPtr>)WindowLibrary.Find("glfwGetX11Display", out _);
        if (connection == null) return;
        var x = connection();
        if (x == IntPtr.Zero) return;
        int fd;
        try
        {
            fd = XConnectionNumber(x);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        // The end must come before the driver meets the dead connection: its path is made ready here, not when
        // the server has gone (compiling it, or opening the error stream, took longer than the driver's next query).
        message = Message(display);
        RuntimeHelpers.PrepareMethod(typeof(DisplayLoss).GetMethod(nameof(End), BindingFlags.NonPublic | BindingFlags.Static)!.MethodHandle);
        RuntimeHelpers.PrepareMethod(typeof(Debug).GetMethod(nameof(Debug.LogError))!.MethodHandle);
        _ = Console.Error;
        new Thread(() => WatchConnection(fd)) { IsBackground = true, Name = "X display watch" }.Start();
    }

    /// <summary>
    /// Called right before the window is made: false when the display went since the connection was opened, and
    /// the window must not be made (the driver's set-up would crash on the dead connection); the caller reports
    /// <see cref="Message"/> as any window that cannot open. From here on a lost display ends the process.
    /// </summary>
    public static bool MakingWindow()
    {
        // The log is open long before (the window library's start takes longer), so this costs nothing, and the
        // line of a display lost from here on need not wait for it while the driver heads for a crash.
        LogOpen.Wait(LogWait);
        return Interlocked.CompareExchange(ref stage, Window, BeforeWindow) != LostBeforeWindow;
    }

    /// <summary>The line logged when the display goes, for the display the app was started on.</summary>
    public static string Lost => message ?? Message(display);

    /// <summary>The app's log is open: a display lost before waits for it (a moment), so its line is in the file.</summary>
    public static void LogReady() => LogOpen.Set();

    /// <summary>The app closes its window now: the connection's end from here on is its own.</summary>
    public static void Closing() => closing = true;

    /// <summary>The line logged when the display goes.</summary>
    public static string Message(string display) => $"The X display {display} went away; the game ends.";

    private static void WatchConnection(int fd)
    {
        // Only the hang-up is asked for: what the server sends stays for Xlib to read.
        var watch = new PollFd { Fd = fd, Events = PollPeerHangUp };
        while (!closing)
        {
            watch.Returned = 0;
            if (Poll(&watch, 1, -1) < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                return;
            }
            if (closing || (watch.Returned & PollClosed) != 0) return;
            if ((watch.Returned & (PollPeerHangUp | PollHangUp | PollErr)) == 0) continue;
            // Before the window is made the opener reports it; once it is, nothing may wait.
            if (Interlocked.CompareExchange(ref stage, LostBeforeWindow, BeforeWindow) == BeforeWindow) return;
            End();
        }
    }

    /// <summary>Never returns: Xlib ends the process when its handler does.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(IntPtr connection)
    {
        End();
        return 0;
    }

    /// <summary>The first to come logs the line and ends the process; another waits here for that end.</summary>
    private static void End()
    {
        if (Interlocked.Exchange(ref lost, 1) == 0)
        {
            if (Volatile.Read(ref stage) != Window) LogOpen.Wait(LogWait);
            try
            {
                // The log writes each line through at once, so the line is on disk before the end.
                Debug.LogError(Lost);
            }
            catch (Exception)
            {
                // Nothing else can be told: the process ends either way.
            }
            Exit(ExitCode);
        }
        Thread.Sleep(Timeout.Infinite);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    // Ends the process without the C library's exit handlers, which would tear down what other threads still use.
    // Found ahead: a first call through an import would first have to load and bind it.
    private static delegate* unmanaged[Cdecl]<int, void> exit;

    private static void Exit(int status)
    {
        if (exit != null) exit(status);
        Environment.Exit(status);
    }
}

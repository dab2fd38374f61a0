using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Opens raylib's window. The window library's start, the GL driver's and raylib's own set-up take about a fifth of
/// a second of one core, native work that needs nothing from the game; under X11 it runs on a thread of its own
/// while the main thread sets the game up and builds the first scene, and the GL context is then handed to the main
/// thread, which draws and polls events from there on. Where a window belongs to the thread that made it (other
/// systems), or the window library's context call cannot be found, the window is opened on the main thread.
/// </summary>
internal static unsafe class WindowOpener
{
    private static TaskCompletionSource<string?>? displayChecked;
    private static Task<Outcome>? opening;

    private enum Outcome { Open, OpenOnMain, Failed }

    private static string? failure;

    /// <summary>Starts opening the window on a worker where that is safe; otherwise leaves it all to <see cref="Take"/>.</summary>
    public static void Begin(int width, int height)
    {
        if (opening != null || !OperatingSystem.IsLinux()) return;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var check = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        displayChecked = check;
        opening = Task.Factory.StartNew(() => OpenOnWorker(width, height, check), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>True once <see cref="Take"/> would not wait.</summary>
    public static bool Ready => opening == null || opening.IsCompleted;

    /// <summary>
    /// Waits until the display has been reached (not for the window itself, when it opens on a worker) and throws
    /// <see cref="WindowUnavailableException"/> when it cannot be; true when the window is already open on this
    /// thread (no worker was started, so it was opened here).
    /// </summary>
    public static bool CheckDisplay(int width, int height)
    {
        if (opening == null)
        {
            Take(width, height);
            return true;
        }
        if (Await(displayChecked!.Task) is { } problem) throw new WindowUnavailableException(problem);
        return false;
    }

    /// <summary>
    /// The window open with its GL context current on the calling thread, at <paramref name="width"/> ×
    /// <paramref name="height"/>; throws <see cref="WindowUnavailableException"/> when it cannot be opened.
    /// </summary>
    public static void Take(int width, int height)
    {
        var started = opening;
        opening = null;
        var outcome = started == null ? Outcome.OpenOnMain : Await(started);
        if (outcome == Outcome.OpenOnMain)
        {
            if (started == null && DisplayCheck.Problem() is { } problem) throw new WindowUnavailableException($"The window cannot be opened: {problem}.");
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            outcome = Open(width, height) ? Outcome.Open : Outcome.Failed;
        }
        else if (outcome == Outcome.Open)
        {
            MakeCurrent()((IntPtr)RL.GetWindowHandle());
            if (RL.GetScreenWidth() != width || RL.GetScreenHeight() != height) RL.SetWindowSize(width, height);
        }
        if (outcome == Outcome.Failed) throw new WindowUnavailableException(failure ?? "The window could not be opened.");
    }

    // How long a wait goes on once the app is asked to close: a window a moment from open is still taken (and closed).
    private static readonly TimeSpan CloseGrace = TimeSpan.FromMilliseconds(500);

    /// <summary>The worker's result; <see cref="OperationCanceledException"/> when the app is asked to close and it does not come soon.</summary>
    private static T Await<T>(Task<T> task)
    {
        if (!task.IsCompleted)
        {
            try
            {
                task.Wait(RaylibHost.Closing);
            }
            catch (AggregateException)
            {
                // Thrown below as the task's own exception.
            }
            catch (OperationCanceledException)
            {
                if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(CloseGrace)) throw;
            }
        }
        return task.GetAwaiter().GetResult();
    }

    private static Outcome OpenOnWorker(int width, int height, TaskCompletionSource<string?> check)
    {
        try
        {
            var problem = DisplayCheck.Problem();
            bool handOver = MakeCurrent() != null;
            check.SetResult(problem == null ? null : $"The window cannot be opened: {problem}.");
            if (problem != null)
            {
                failure = check.Task.Result;
                return Outcome.Failed;
            }
            if (!handOver) return Outcome.OpenOnMain;
            if (!Open(width, height)) return Outcome.Failed;
            // A GL context is current on one thread at a time: released here, taken by the thread that draws.
            MakeCurrent()(IntPtr.Zero);
            return Outcome.Open;
        }
        catch (Exception e)
        {
            // Reported on the main thread, where the window is asked for.
            check.TrySetException(e);
            throw;
        }
    }

    private static bool Open(int width, int height)
    {
        if (!DisplayLoss.MakingWindow())
        {
            failure = DisplayLoss.Lost;
            return false;
        }
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, RaylibHost.Title);
        DisplayCheck.Release();
        return RL.IsWindowReady();
    }

    private static delegate* unmanaged[Cdecl]<IntPtr, void> MakeCurrent() =>
        (delegate* unmanaged[Cdecl]<IntPtr, void>)WindowLibrary.Find("glfwMakeContextCurrent", out _);
}

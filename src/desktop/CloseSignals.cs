using System.Runtime.InteropServices;
using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to close as its window's close button does: the main loop ends at its
/// next frame, a wait of the start-up gives way (see <see cref="Closing"/>), and everything closes in order (the
/// portal stopped, the log's last line written), with exit code 0. Left to the runtime, they ended the process on
/// the spot, without its close.
/// </summary>
internal static class CloseSignals
{
    private static readonly List<PosixSignalRegistration> Registrations = [];
    private static readonly CancellationTokenSource Asked = new();
    private static readonly Lock Gate = new();
    private static string? received;
    private static bool finished;

    /// <summary>From here on the signals no longer end the process by themselves; see <see cref="Received"/>.</summary>
    public static void Listen()
    {
        if (OperatingSystem.IsWindows() || Registrations.Count > 0) return;
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
            Registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Receive(name);
            }));
    }

    /// <summary>The first of the signals that came, or null while none has.</summary>
    public static string? Received
    {
        get
        {
            lock (Gate) return received;
        }
    }

    /// <summary>Cancelled when a signal asks the game to close.</summary>
    public static CancellationToken Closing => Asked.Token;

    /// <summary>What a signal does; the first one is logged, unless the log's last line is written already.</summary>
    internal static void Receive(string name)
    {
        lock (Gate)
        {
            if (received != null || finished) return;
            received = name;
            Debug.Log($"{name} received; the game closes.");
        }
        Asked.Cancel();
    }

    /// <summary>Writes the log's last line: no signal's line comes after it.</summary>
    public static void Finish(string lastLine)
    {
        lock (Gate)
        {
            finished = true;
            Debug.Log(lastLine);
        }
    }
}

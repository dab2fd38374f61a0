using Whistlestop.Engine;
using Whistlestop.Portal;

namespace Whistlestop.Desktop;

/// <summary>
/// Keeps a portal answering at the loopback address the game talks to. When the game found another game's portal
/// there at start, that game may close at any time and take its portal along; from then on every call would fail. So
/// while the game has no portal of its own, a worker looks every few seconds (and at once when a call failed) whether
/// the address still answers, and when it does not, starts the game's own portal there on the same database, so the
/// accounts stay the same and the next call works. Nothing here runs on the main thread.
/// </summary>
public sealed class PortalKeeper : IAsyncDisposable
{
    private readonly Uri address;
    private readonly PortalOptions options;
    private readonly TimeSpan probeEvery;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim failed = new(0, 1);

    private int looks;

    /// <summary>How many times the watch has asked whether the address answers, so a test can wait for a look.</summary>
    internal int Looks => Volatile.Read(ref looks);
    private readonly TaskCompletionSource<PortalServer> own = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task watching;
    private volatile PortalServer? portal;

    internal PortalKeeper(Uri address, PortalOptions options, PortalServer? started, TimeSpan probeEvery)
    {
        this.address = address;
        this.options = options;
        this.probeEvery = probeEvery;
        portal = started;
        if (started != null)
        {
            own.SetResult(started);
            watching = Task.CompletedTask;
        }
        else
            watching = Task.Run(WatchAsync);
    }

    /// <summary>The game's own portal, once it runs; null while another one serves the address (or none does).</summary>
    public PortalServer? Portal => portal;

    /// <summary>Completes when the game's own portal runs: at once when it started with the game, else on a take-over.</summary>
    public Task<PortalServer> Own => own.Task;

    /// <summary>
    /// A call to the address got no answer: the watch looks now instead of at its next probe. Never waits; several
    /// failures before the look are one look.
    /// </summary>
    public void CallFailed()
    {
        if (portal != null || stop.IsCancellationRequested) return;
        try
        {
            failed.Release();
        }
        catch (SemaphoreFullException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task WatchAsync()
    {
        var closing = stop.Token;
        // A start that fails for a reason that stays (a database that cannot be opened) is logged once, not at every probe.
        bool quiet = false;
        try
        {
            while (true)
            {
                await failed.WaitAsync(probeEvery, closing).ConfigureAwait(false);
                bool answers = await EmbeddedPortal.AnswersAsync(address).ConfigureAwait(false);
                Interlocked.Increment(ref looks);
                if (answers)
                {
                    quiet = false;
                    continue;
                }
                if (!quiet) Debug.Log($"Nothing answers at {address.Authority} any more; the game starts its own portal there.");
                var started = await EmbeddedPortal.StartAsync(address, options, quiet).ConfigureAwait(false);
                if (started == null)
                {
                    quiet = true;
                    continue;
                }
                if (closing.IsCancellationRequested)
                {
                    // The game closed while it started: nobody would stop it later.
                    await started.DisposeAsync().ConfigureAwait(false);
                    return;
                }
                portal = started;
                own.SetResult(started);
                return;
            }
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Debug.LogError($"The watch on the portal at {address.Authority} stopped: {e}");
        }
    }

    /// <summary>Ends the watch (a start under way is finished and stopped) and stops the game's own portal.</summary>
    public async ValueTask DisposeAsync()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        await watching.ConfigureAwait(false);
        if (portal is { } running)
            await running.DisposeAsync().ConfigureAwait(false);
        portal = null;
        stop.Dispose();
        failed.Dispose();
    }
}

using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal;

/// <summary>Deletes sessions that have ended or idled past their time, and limit counts past their window, so both tables hold only live rows.</summary>
internal sealed class SessionSweeper(IPortalStore store, PortalOptions options, TimeProvider clock, ILogger<SessionSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(5), clock);
        try
        {
            do
            {
                var before = clock.GetUtcNow() - options.SessionIdleTime;
                var removed = await store.PurgeSessionsAsync(before.ToUnixTimeMilliseconds());
                if (removed > 0)
                    log.LogInformation("Removed {Count} dead sessions.", removed);
                await store.PurgeLimitsAsync(clock.GetUtcNow().ToUnixTimeMilliseconds());
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}

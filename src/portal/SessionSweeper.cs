using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal;

/// <summary>
/// Deletes sessions that have ended or idled past their time, and limit counts past their window, so both tables hold
/// only live rows; and makes the next form key ahead of need.
/// </summary>
internal sealed class SessionSweeper(IPortalStore store, PortalOptions options, TimeProvider clock, IServiceProvider services, ILogger<SessionSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(5), clock);
        try
        {
            do
            {
                try
                {
                    var before = clock.GetUtcNow() - options.SessionIdleTime;
                    var removed = await store.PurgeSessionsAsync(before.ToUnixTimeMilliseconds());
                    if (removed > 0)
                        log.LogInformation("Removed {Count} dead sessions.", removed);
                    await store.PurgeLimitsAsync(clock.GetUtcNow().ToUnixTimeMilliseconds());
                    Web.FormKeyRing.EnsureKey(services, options);
                }
                catch (Exception e) when (StoreFaults.CannotWrite(e) || e is Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
                {
                    // The next round tries again; the portal goes on serving meanwhile.
                    log.LogWarning("Could not clear dead sessions and old limit counts: {Reason}", e.Message);
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}

using System.Threading.RateLimiting;

namespace Whistlestop.Portal.Web;

/// <summary>
/// Limits attempts per nick and per client address at once (ASP.NET Core's rate limiters, chained):
/// an attempt goes through only when both still have room in the current window.
/// </summary>
public sealed class AttemptLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<(string Nick, string Address)> limiter;
    private readonly PartitionedRateLimiter<(string Nick, string Address)> perNick;
    private readonly PartitionedRateLimiter<(string Nick, string Address)> perAddress;

    public AttemptLimiter(int perNickLimit, int perAddressLimit, TimeSpan window)
    {
        perNick = PartitionedRateLimiter.Create<(string Nick, string Address), string>(a =>
            RateLimitPartition.GetFixedWindowLimiter(a.Nick.ToLowerInvariant(), _ => Window(perNickLimit, window)));
        perAddress = PartitionedRateLimiter.Create<(string Nick, string Address), string>(a =>
            RateLimitPartition.GetFixedWindowLimiter(a.Address, _ => Window(perAddressLimit, window)));
        limiter = PartitionedRateLimiter.CreateChained(perNick, perAddress);
    }

    /// <summary>True when the attempt may go ahead; it is counted either way.</summary>
    public bool TryAcquire(string nick, string address)
    {
        using var lease = limiter.AttemptAcquire((nick, address));
        return lease.IsAcquired;
    }

    private static FixedWindowRateLimiterOptions Window(int limit, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, limit),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public void Dispose()
    {
        limiter.Dispose();
        perNick.Dispose();
        perAddress.Dispose();
    }
}

namespace Brimvale.Network;

/// <summary>
/// The one HTTP client of the process. Its connections are pooled and renewed now and then, so a changed address
/// behind a host name is picked up; it has no time-out of its own, the exchange ends when the HTTP layer says so.
/// It sends no cookie and follows no redirect, so every address the client talks to passed the address rule.
/// </summary>
internal static class PortalHttp
{
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}

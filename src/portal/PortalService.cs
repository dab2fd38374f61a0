using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Services;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Web;
using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal;

/// <summary>One remote method: reads its arguments from the call and answers; the client's address is what limits count against.</summary>
public delegate Task<Answer> RemoteMethod(ServiceCall call, string clientAddress);

/// <summary>
/// The six services and their fourteen remote methods, each service with its own table from method name to
/// handler. The four token methods answer in their own words ("dead", "noaction", "fail"); the ten others
/// answer "ERROR" for every failure: unknown or dead token, no user logged in where one is needed, a slot
/// out of range, a bad signature, an unknown counter.
/// </summary>
public sealed class PortalService
{
    private readonly Dictionary<string, IReadOnlyDictionary<string, RemoteMethod>> services;

    public PortalService(IPortalStore store, PortalOptions options, AttemptLimits limits, HashingPool hashing, TimeProvider clock)
    {
        Hasher = new PasswordHasher(options.PasswordIterations);
        Hashing = hashing;
        Limits = limits;
        var sessions = new Sessions(store, options.SessionIdleTime, clock);
        services = new(StringComparer.Ordinal)
        {
            ["Token"] = new TokenService(store, sessions, Hasher, hashing, limits, clock).Methods(),
            ["AppConfig"] = new AppConfigService(store, sessions).Methods(),
            ["ServerStatus"] = new ServerStatusService(sessions).Methods(),
            ["AppState"] = new AppStateService(store, sessions).Methods(),
            ["Ranking"] = new RankingService(store, sessions).Methods(),
            ["Metric"] = new MetricService(store, sessions, options).Methods(),
        };
    }

    public PasswordHasher Hasher { get; }

    public HashingPool Hashing { get; }

    public AttemptLimits Limits { get; }

    /// <summary>The methods of the service named <paramref name="service"/>; null when the portal has no such service.</summary>
    public IReadOnlyDictionary<string, RemoteMethod>? MethodsOf(string service) => services.GetValueOrDefault(service);
}

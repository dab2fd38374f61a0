using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal.Services;

/// <summary>
/// The Metric service: an application's named counters. An increment must carry the signature of the session's
/// ticket, the signing constant and the increment; its failures answer with a code rather than a message.
/// </summary>
internal sealed class MetricService(IPortalStore store, Sessions sessions, PortalOptions options)
{
    /// <summary>The table from method name to handler; the portal makes it once and keeps it.</summary>
    public Dictionary<string, RemoteMethod> Methods() => new(StringComparer.Ordinal)
    {
        ["getCounter"] = (call, _) => GetCounter(call.Text("token"), call.Text("key")),
        ["incrementCounter"] = (call, _) => IncrementCounter(call.Text("token"), call.Text("key"), call.Int("increment"), call.Int("signature")),
    };

    public const int MaxCounterKey = 100;

    private static string? CheckKey(string key) =>
        key.Length == 0 ? "The counter needs a name."
        : key.Length > MaxCounterKey ? $"A counter's name has at most {MaxCounterKey} characters."
        : null;

    private async Task<Answer> GetCounter(string token, string key)
    {
        var session = await sessions.Live(token);
        if (session is null)
            return Answer.Error("The token is unknown or no longer valid.");
        if (CheckKey(key) is { } bad)
            return Answer.Error(bad);
        if (await store.GetCounterAsync(session.AppId, key) is not long count)
            return Answer.Error("Unknown counter.");
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteString("key", key);
            w.WriteNumber("count", count);
        });
    }

    private static Answer CounterError(string code) => Answer.Of(w =>
    {
        w.WriteString("status", "ERROR");
        w.WriteString("code", code);
    });

    private async Task<Answer> IncrementCounter(string token, string key, int increment, int signature)
    {
        var session = await sessions.Live(token);
        if (session is null)
            return CounterError("INVALID_TOKEN");
        if (CheckKey(key) is not null)
            return CounterError("INVALID_KEY");
        if (options.Planck is not int planck)
            return CounterError("SIGNING_NOT_CONFIGURED");
        if (signature != SessionTokens.Signature(session.Ticket, planck, increment))
            return CounterError("INVALID_SIGNATURE");
        // The application's cap on counters is read by the increment itself; the application is looked up only to
        // say what the cap is.
        var (outcome, count) = await store.IncrementCounterAsync(session.AppId, key, increment);
        if (outcome == IncrementOutcome.Overflow)
            return CounterError("OUT_OF_RANGE");
        if (outcome == IncrementOutcome.TooManyCounters)
        {
            if (await store.FindAppAsync(session.AppId) is not { } app)
                return CounterError("INVALID_TOKEN");
            return Answer.Of(w =>
            {
                w.WriteString("status", "ERROR");
                w.WriteString("code", "TOO_MANY_COUNTERS");
                w.WriteString("message", $"The application has its {app.MaxCounters} counters already; no new one is made.");
            });
        }
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteString("code", "INCREMENTED");
            w.WriteNumber("count", count);
        });
    }
}

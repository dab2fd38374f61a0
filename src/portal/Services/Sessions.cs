using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal.Services;

/// <summary>Finds the session behind a call's token, for every service; the clock's now for what it writes.</summary>
internal sealed class Sessions(IPortalStore store, TimeSpan idleTime, TimeProvider clock)
{
    private readonly long idleMs = (long)idleTime.TotalMilliseconds;

    // Keeping a session alive costs a write; one every tenth of the idle time (at most a minute) is plenty.
    private readonly long touchStepMs = Math.Min((long)idleTime.TotalMilliseconds / 10, 60_000);

    public long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The live session of a token, kept alive by this use; null when unknown, ended or idle too long.</summary>
    public async Task<SessionRecord?> Live(string token)
    {
        if (token.Length == 0)
            return null;
        var session = await store.FindSessionAsync(SessionTokens.Hash(token));
        var now = Now;
        if (session is null || session.Ended || now - session.LastSeen > idleMs)
            return null;
        if (now - session.LastSeen >= touchStepMs)
        {
            try
            {
                await store.TouchSessionAsync(session.TokenHash, now);
            }
            catch (Exception e) when (StoreFaults.CannotWrite(e))
            {
                // A store that cannot be written still serves reads; the session just is not kept alive by them.
            }
        }
        return session;
    }

    /// <summary>The session and its user for the methods that keep data per user; null when no user is logged in.</summary>
    public async Task<(SessionRecord Session, long UserId, AppRecord App)?> LoggedIn(string token)
    {
        var session = await Live(token);
        if (session?.UserId is not long userId)
            return null;
        var app = await store.FindAppAsync(session.AppId);
        return app is null ? null : (session, userId, app);
    }

    public static Answer NotLoggedIn() => Answer.Error("No user is logged in under this token.");
}

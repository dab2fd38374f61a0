/*
 * Runs a session's life from creation to its end, with login in between. CreateToken stores a
 * session under the token's hash and hands the token itself to the caller; the other handlers find
 * it again through Sessions.Live. Login passes the attempt limits before the hashing pool, and
 * only then changes the session's user.
 */
using System.Globalization;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Web;
using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal.Services;

/// <summary>The Token service: sessions are made, asked after, ended and logged in to. It answers in its own words ("dead", "noaction", "fail").</summary>
internal sealed class TokenService(IPortalStore store, Sessions sessions, PasswordHasher hasher, HashingPool hashing, AttemptLimits limits, TimeProvider clock)
{
    /// <summary>The table from method name to handler; the portal makes it once and keeps it.</summary>
    public Dictionary<string, RemoteMethod> Methods() => new(StringComparer.Ordinal)
    {
        ["createToken"] = (call, clientAddress) => CreateToken(call.Text("appUuid"), clientAddress),
        ["getStatus"] = (call, _) => GetStatus(call.Text("token")),
        ["killToken"] = (call, _) => KillToken(call.Text("token")),
        ["login"] = (call, clientAddress) => Login(call.Text("token"), call.Text("login"), call.Text("password"), clientAddress),
    };

    private async Task<Answer> CreateToken(string appUuid, string clientAddress)
    {
        var app = appUuid.Length == 0 ? null : await store.FindAppAsync(appUuid);
        if (app is null)
            return Answer.Of(w =>
            {
                w.WriteString("status", "ERROR");
                w.WriteStartObject("flashvars");
                w.WriteNull("token");
                w.WriteNull("sessionCreated");
                w.WriteEndObject();
            });
        // Comes after the application check, so a call with an unknown UUID never reaches the
        // session limit.
        if (!await limits.TryNewSessionAsync(clientAddress))
            return Answer.TooManySessions;
        var token = SessionTokens.NewToken();
        var created = clock.GetUtcNow();
        // Only the hash is passed to the store, so the token cannot be read back from there later.
        // The time is taken once, so the stored session and the answer agree on it.
        await store.CreateSessionAsync(SessionTokens.Hash(token), app.Id, SessionTokens.NewTicket(), created.ToUnixTimeMilliseconds());
        return Answer.Of(w =>
        {
            w.WriteStartObject("flashvars");
            w.WriteString("token", token);
            w.WriteString("sessionCreated", created.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        });
    }

    private async Task<Answer> GetStatus(string token)
    {
        var session = await sessions.Live(token);
        var word = session is null ? "dead" : session.UserId is null ? "alive" : "logged";
        return Answer.Of(w => w.WriteString("tokenStatus", word));
    }

    private async Task<Answer> KillToken(string token)
    {
        var session = await sessions.Live(token);
        // A session ended by another call since Live read it makes EndSessionAsync return false,
        // so this call answers "noaction".
        var ended = session is not null && await store.EndSessionAsync(session.TokenHash, sessions.Now);
        return Answer.Of(w => w.WriteString("tokenStatus", ended ? "killed" : "noaction"));
    }

    private async Task<Answer> Login(string token, string nick, string password, string clientAddress)
    {
        // Without a live session no password is checked, so nothing is counted either.
        var session = await sessions.Live(token);
        if (session is null)
            return Answer.Status("fail");
        // Asked before any hashing, so a refused attempt costs no place in the pool.
        var gate = await limits.BeforeLoginAsync(nick, clientAddress);
        if (gate.Refused)
            return Answer.TooManyAttempts;
        if (gate.Delay > TimeSpan.Zero)
            await Task.Delay(gate.Delay);
        // A nick that breaks the account rules is treated as an unknown one, without a lookup.
        var user = nick.Length == 0 || AccountRules.CheckNick(nick) is not null ? null : await store.FindUserAsync(nick);
        // An unknown nick still goes through a verification in the pool, so it meets the same busy
        // answer as a known one.
        var check = hashing.TryRun(() => user is null
            ? hasher.VerifyDecoy(password)
            : PasswordHasher.Verify(password, user.Salt, user.Hash, user.Iterations));
        // Null means the pool did not take the work. The password was not judged, so no failure is
        // counted and the session's user stays.
        if (check is null)
            return Answer.Busy;
        var good = await check;
        if (!good)
            await limits.LoginFailedAsync(nick, clientAddress);
        // A failed login writes null, which logs out a user who was logged in under this token
        // before. The user! relies on VerifyDecoy never yielding true.
        await store.SetSessionUserAsync(session.TokenHash, good ? user!.Id : null, sessions.Now);
        return Answer.Status(good ? "success" : "fail");
    }
}

/*
 * Answers the portal's remote calls by turning a service call into reads and writes on the store
 * and a JSON answer. Callers ask Offers first, then CallAsync picks the handler by method name
 * alone. Handlers that take a token resolve it through LiveSession, and those that keep data per
 * user go through LoggedIn, which adds the user and application. A client obtains a token with
 * createToken, may attach a user to it with login, and reads from getAppConfig the ticket it needs
 * to sign incrementCounter. Sessions, users and counters live in the store, so the object itself
 * holds only its collaborators and two time limits fixed at construction.
 */
using System.Text;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Web;
using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal;

/// <summary>
/// The fourteen remote methods. The four token methods answer in their own words ("dead", "noaction",
/// "fail"); the ten others answer "ERROR" for every failure: unknown or dead token, no user logged in where
/// one is needed, a slot out of range, a bad signature, an unknown counter.
/// </summary>
public sealed class PortalService
{
    public const int RankingSize = 10;
    /// <summary>
    /// Inclusive limit: a key of 100 characters passes CheckKey and one of 101 is refused.
    /// </summary>
    public const int MaxCounterKey = 100;
    public const int MaxStateName = 200;

    /// <summary>
    /// The table Offers consults, matched by exact case. A new method needs an entry here and an
    /// arm in CallAsync: without the entry Offers rejects it, and without the arm CallAsync throws
    /// BadRequestException.
    /// </summary>
    private static readonly Dictionary<string, string[]> MethodsOf = new(StringComparer.Ordinal)
    {
        ["Token"] = ["createToken", "getStatus", "killToken", "login"],
        ["AppConfig"] = ["getAppConfig"],
        ["ServerStatus"] = ["getServerStatus"],
        ["AppState"] = ["getAppStates", "saveAppState", "loadAppState", "removeAppState"],
        ["Ranking"] = ["getRanking", "saveRank"],
        ["Metric"] = ["getCounter", "incrementCounter"],
    };

    private readonly IPortalStore store;
    private readonly PortalOptions options;
    private readonly PasswordHasher hasher;
    private readonly AttemptLimiter logins;
    private readonly TimeProvider clock;
    private readonly long idleMs;
    private readonly long touchStepMs;

    /// <summary>
    /// The idle time and iteration count are read once here, so changing those options later has no
    /// effect on this object, whereas the signing constant is read anew at each increment. An
    /// iteration count of zero or less makes the PasswordHasher constructor throw.
    /// </summary>
    public PortalService(IPortalStore store, PortalOptions options, AttemptLimiter logins, TimeProvider clock)
    {
        this.store = store;
        this.options = options;
        this.logins = logins;
        this.clock = clock;
        hasher = new PasswordHasher(options.PasswordIterations);
        idleMs = (long)options.SessionIdleTime.TotalMilliseconds;
        // Keeping a session alive costs a write; one every tenth of the idle time (at most a minute) is plenty.
        touchStepMs = Math.Min(idleMs / 10, 60_000);
    }

    public PasswordHasher Hasher => hasher;

    public static bool IsService(string service) => MethodsOf.ContainsKey(service);

    /// <summary>
    /// False for an unknown service as well as for a method listed under a different one, so
    /// "login" is accepted for "Token" but not for "Ranking".
    /// </summary>
    public static bool Offers(string service, string method) =>
        MethodsOf.TryGetValue(service, out var methods) && Array.IndexOf(methods, method) >= 0;

    /// <summary>
    /// Unix time in milliseconds, the unit of LastSeen, idleMs and touchStepMs, which lets them be
    /// subtracted and compared directly. Each read asks the clock again, so code that needs one
    /// consistent instant keeps it in a local.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Runs a call that <see cref="Offers"/> has accepted for its service.</summary>
    public Task<Answer> CallAsync(ServiceCall call, string clientAddress) => call.Method switch
    {
        "createToken" => CreateToken(call.Text("appUuid")),
        "getStatus" => GetStatus(call.Text("token")),
        "killToken" => KillToken(call.Text("token")),
        "login" => Login(call.Text("token"), call.Text("login"), call.Text("password"), clientAddress),
        "getAppConfig" => GetAppConfig(call.Text("token")),
        "getServerStatus" => GetServerStatus(call.Text("token")),
        "getAppStates" => GetAppStates(call.Text("token")),
        "saveAppState" => SaveAppState(call.Text("token"), call.Int("slotNumber"), call.Text("metaData"), call.States("data")),
        "loadAppState" => LoadAppState(call.Text("token"), call.Int("slotNumber"), call.Text("resourceName")),
        "removeAppState" => RemoveAppState(call.Text("token"), call.Int("slotNumber")),
        "getRanking" => GetRanking(call.Text("token")),
        "saveRank" => SaveRank(call.Text("token"), call.Int("slotNumber"), call.Int("score")),
        "getCounter" => GetCounter(call.Text("token"), call.Text("key")),
        "incrementCounter" => IncrementCounter(call.Text("token"), call.Text("key"), call.Int("increment"), call.Int("signature")),
        _ => throw new BadRequestException("Unknown method."),
    };

    /// <summary>The live session of a token, kept alive by this use; null when unknown, ended or idle too long.</summary>
    private async Task<SessionRecord?> LiveSession(string token)
    {
        if (token.Length == 0)
            return null;
        // The database holds only the token's SHA-256, so the lookup has to hash the incoming
        // token in the same way CreateToken did.
        var session = await store.FindSessionAsync(SessionTokens.Hash(token));
        var now = Now;
        // The comparison is strict: a session idle for exactly idleMs still counts as live. The
        // three causes all give null, so callers can't tell them apart.
        if (session is null || session.Ended || now - session.LastSeen > idleMs)
            return null;
        // Runs only after the liveness test, so a session that has already timed out is not
        // revived by a late request.
        if (now - session.LastSeen >= touchStepMs)
            await store.TouchSessionAsync(session.TokenHash, now);
        return session;
    }

    /// <summary>
    /// The one handler that needs no token. Success is recognised by a non-null token inside
    /// "flashvars" and carries no "status" field; an empty or unknown application id gives "ERROR"
    /// with both flashvars null.
    /// </summary>
    private async Task<Answer> CreateToken(string appUuid)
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
        var token = SessionTokens.NewToken();
        // Read once so that the stored creation time and the one sent to the client describe the
        // same instant.
        var created = clock.GetUtcNow();
        // Only the hash is stored, so the plain token can't be recovered from the database later.
        // The ticket is drawn here, and GetAppConfig is what delivers it to the client.
        await store.CreateSessionAsync(SessionTokens.Hash(token), app.Id, SessionTokens.NewTicket(), created.ToUnixTimeMilliseconds());
        return Answer.Of(w =>
        {
            w.WriteStartObject("flashvars");
            w.WriteString("token", token);
            w.WriteString("sessionCreated", created.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Goes through LiveSession, so asking for the status is itself a use that keeps the session
    /// alive. "alive" means a live session without a user, "logged" one with a user.
    /// </summary>
    private async Task<Answer> GetStatus(string token)
    {
        var session = await LiveSession(token);
        var word = session is null ? "dead" : session.UserId is null ? "alive" : "logged";
        return Answer.Of(w => w.WriteString("tokenStatus", word));
    }

    private async Task<Answer> KillToken(string token)
    {
        var session = await LiveSession(token);
        // "noaction" covers both a token that was not live and a store that reports it ended
        // nothing.
        var ended = session is not null && await store.EndSessionAsync(session.TokenHash, Now);
        return Answer.Of(w => w.WriteString("tokenStatus", ended ? "killed" : "noaction"));
    }

    private async Task<Answer> Login(string token, string nick, string password, string clientAddress)
    {
        // Asked before any lookup, so an attempt over the limit costs neither a database query nor
        // a password derivation. It also means attempts with a dead token go through the limiter.
        if (!logins.TryAcquire(nick, clientAddress))
            return Answer.TooManyAttempts;
        var session = await LiveSession(token);
        if (session is null)
            return Answer.Status("fail");
        var user = nick.Length == 0 ? null : await store.FindUserAsync(nick);
        // An empty or unknown nick still runs one derivation with the configured iterations. A
        // real account is checked with the count stored beside its hash, so raising the option
        // leaves older passwords valid.
        var good = user is null
            ? hasher.VerifyDecoy(password)
            : PasswordHasher.Verify(password, user.Salt, user.Hash, user.Iterations);
        // A failed login writes null, which logs out whoever was logged in under this token
        // before. The user can't be null when good is true, because VerifyDecoy returns false.
        await store.SetSessionUserAsync(session.TokenHash, good ? user!.Id : null, Now);
        return Answer.Status(good ? "success" : "fail");
    }

    private async Task<Answer> GetAppConfig(string token)
    {
        var session = await LiveSession(token);
        if (session is null)
            return Answer.Error("The token is unknown or no longer valid.");
        var app = await store.FindAppAsync(session.AppId);
        if (app is null)
            return Answer.Error("The application is no longer registered.");
        // A session without a user, or whose user record is not found, yields the anonymous player
        // below: empty nick and gender, id 0 and "logged" as the text "false" rather than a JSON
        // boolean.
        var user = session.UserId is long id ? await store.FindUserAsync(id) : null;
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteStartObject("integrativeContainer");
            w.WriteString("urnServiceUrl", "");
            w.WriteEndObject();
            w.WriteStartObject("flashvars");
            w.WriteString("token", token);
            // The client needs this number to compute the signature that IncrementCounter checks.
            w.WriteNumber("sessionTicket", session.Ticket);
            w.WriteEndObject();
            w.WriteStartObject("stage");
            w.WriteString("appUrnPath", app.UrnPath);
            w.WriteEndObject();
            w.WriteStartObject("application");
            w.WriteString("name", app.Name);
            w.WriteString("version", app.Version);
            w.WriteBoolean("saveStateEnabled", app.SaveStateEnabled);
            w.WriteBoolean("saveScoreEnabled", app.SaveScoreEnabled);
            w.WriteNumber("saveStateMaxSlots", app.SaveStateMaxSlots);
            w.WriteEndObject();
            w.WriteStartObject("player");
            w.WriteString("nick", user?.Nick ?? "");
            w.WriteString("gender", user?.Gender ?? "");
            w.WriteString("logged", user is null ? "false" : "true");
            w.WriteNumber("id", user?.Id ?? 0);
            w.WriteEndObject();
        });
    }

    private async Task<Answer> GetServerStatus(string token)
    {
        if (await LiveSession(token) is null)
            return Answer.Error("The token is unknown or no longer valid.");
        var now = Now;
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteNumber("now", now);
        });
    }

    /// <summary>The session and its user for the methods that keep data per user; an error answer otherwise.</summary>
    private async Task<(SessionRecord Session, long UserId, AppRecord App)?> LoggedIn(string token)
    {
        var session = await LiveSession(token);
        // One test covers both a dead token and a live session without a user. An application that
        // is no longer found also gives null below, so callers answer all three cases with
        // NotLoggedIn.
        if (session?.UserId is not long userId)
            return null;
        var app = await store.FindAppAsync(session.AppId);
        return app is null ? null : (session, userId, app);
    }

    private static Answer NotLoggedIn() => Answer.Error("No user is logged in under this token.");

    /// <summary>
    /// Null means the slot may be used. Slots count from zero: with 10 slots, 0 to 9 pass and 10 is
    /// refused.
    /// </summary>
    private static Answer? CheckSlot(AppRecord app, int slotNumber) =>
        !app.SaveStateEnabled ? Answer.Error("Saving states is not enabled for this application.")
        : slotNumber < 0 || slotNumber >= app.SaveStateMaxSlots
            ? Answer.Error($"The slot number must lie from 0 to {app.SaveStateMaxSlots - 1}.")
            : null;

    private async Task<Answer> GetAppStates(string token)
    {
        // The pattern fails on null, so past this return userId and app are set. The slot listing
        // does not consult CheckSlot and so still answers when saving states is disabled.
        if (await LoggedIn(token) is not var (_, userId, app))
            return NotLoggedIn();
        var slots = await store.ListSlotsAsync(app.Id, userId);
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteStartArray("slots");
            foreach (var slot in slots)
            {
                w.WriteStartObject();
                w.WriteNumber("slotNumber", slot.SlotNumber);
                w.WriteString("metadata", slot.Metadata);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    private async Task<Answer> SaveAppState(string token, int slotNumber, string metadata, IReadOnlyList<NamedState> states)
    {
        if (await LoggedIn(token) is not var (_, userId, app))
            return NotLoggedIn();
        if (CheckSlot(app, slotNumber) is { } refused)
            return refused;
        // All names are checked before the store is called, so one overlong name refuses the whole
        // save and leaves the slot as it was.
        foreach (var state in states)
            if (state.Name.Length > MaxStateName)
                return Answer.Error($"A state's name has at most {MaxStateName} characters.");
        await store.SaveSlotAsync(app.Id, userId, slotNumber, metadata, states, Now);
        return Answer.Status("OK");
    }

    private async Task<Answer> LoadAppState(string token, int slotNumber, string resourceName)
    {
        if (await LoggedIn(token) is not var (_, userId, app))
            return NotLoggedIn();
        if (CheckSlot(app, slotNumber) is { } refused)
            return refused;
        var state = await store.LoadStateAsync(app.Id, userId, slotNumber, resourceName);
        if (state is null)
            return Answer.Error("The slot holds no state of that name.");
        // The state travels as Base64 of its UTF-8 bytes, so a stored "Hi" is sent as "SGk=" and
        // the client must decode it.
        var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(state));
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteString("state", encoded);
        });
    }

    private async Task<Answer> RemoveAppState(string token, int slotNumber)
    {
        if (await LoggedIn(token) is not var (_, userId, app))
            return NotLoggedIn();
        if (CheckSlot(app, slotNumber) is { } refused)
            return refused;
        // The store's false becomes an error, so removing a slot that is already empty answers
        // "ERROR" rather than "OK".
        return await store.RemoveSlotAsync(app.Id, userId, slotNumber)
            ? Answer.Status("OK")
            : Answer.Error("The slot is empty.");
    }

    /// <summary>
    /// Needs a live token but no logged-in user. The rows, at most RankingSize requested, are sent
    /// in the order the store returns them.
    /// </summary>
    private async Task<Answer> GetRanking(string token)
    {
        var session = await LiveSession(token);
        if (session is null)
            return Answer.Error("The token is unknown or no longer valid.");
        var ranks = await store.GetRankingAsync(session.AppId, RankingSize);
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteStartArray("ranking");
            foreach (var rank in ranks)
            {
                w.WriteStartObject();
                w.WriteString("nick", rank.Nick);
                w.WriteNumber("slotNumber", rank.SlotNumber);
                w.WriteNumber("score", rank.Score);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    private async Task<Answer> SaveRank(string token, int slotNumber, int score)
    {
        if (await LoggedIn(token) is not var (_, userId, app))
            return NotLoggedIn();
        if (!app.SaveScoreEnabled)
            return Answer.Error("Saving scores is not enabled for this application.");
        // CheckSlot is not used here: scores depend on SaveScoreEnabled, and their slot numbers
        // have no upper limit from SaveStateMaxSlots.
        if (slotNumber < 0)
            return Answer.Error("The slot number must not be negative.");
        var best = await store.SaveRankAsync(app.Id, userId, slotNumber, score, Now);
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            // The credit is the value the store hands back, which need not be the score just sent.
            w.WriteNumber("credit", best);
        });
    }

    /// <summary>
    /// Null means the key is usable. GetCounter passes the message on, while IncrementCounter only
    /// tests for null and answers with its own code.
    /// </summary>
    private static string? CheckKey(string key) =>
        key.Length == 0 ? "The counter needs a name."
        : key.Length > MaxCounterKey ? $"A counter's name has at most {MaxCounterKey} characters."
        : null;

    private async Task<Answer> GetCounter(string token, string key)
    {
        var session = await LiveSession(token);
        if (session is null)
            return Answer.Error("The token is unknown or no longer valid.");
        if (CheckKey(key) is { } bad)
            return Answer.Error(bad);
        // A missing counter comes back as null and is an error, which keeps it distinct from a
        // counter whose count is 0.
        if (await store.GetCounterAsync(session.AppId, key) is not long count)
            return Answer.Error("Unknown counter.");
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteString("key", key);
            w.WriteNumber("count", count);
        });
    }

    /// <summary>
    /// Increment failures carry a fixed code instead of the text that Answer.Error takes, so
    /// changing a code changes what the client receives.
    /// </summary>
    private static Answer CounterError(string code) => Answer.Of(w =>
    {
        w.WriteString("status", "ERROR");
        w.WriteString("code", code);
    });

    /// <summary>
    /// The checks run from token to key to signing constant to signature, and the first failure
    /// decides the code. The store is asked to count only after all four have passed.
    /// </summary>
    private async Task<Answer> IncrementCounter(string token, string key, int increment, int signature)
    {
        var session = await LiveSession(token);
        if (session is null)
            return CounterError("INVALID_TOKEN");
        if (CheckKey(key) is not null)
            return CounterError("INVALID_KEY");
        if (options.Planck is not int planck)
            return CounterError("SIGNING_NOT_CONFIGURED");
        // The expected value is recomputed from the session's own ticket. With ticket 5, constant
        // 3 and increment 2 it is (5 xor 3) + 2 = 8, and the sum wraps at 32 bits, so the client
        // has to wrap as well.
        if (signature != SessionTokens.Signature(session.Ticket, planck, increment))
            return CounterError("INVALID_SIGNATURE");
        var (outcome, count) = await store.IncrementCounterAsync(session.AppId, key, increment);
        // Overflow is the one outcome turned into an error; the others are reported as
        // "INCREMENTED" with the store's count, so a new kind of failure would need its own test
        // here.
        if (outcome == IncrementOutcome.Overflow)
            return CounterError("OUT_OF_RANGE");
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteString("code", "INCREMENTED");
            w.WriteNumber("count", count);
        });
    }
}

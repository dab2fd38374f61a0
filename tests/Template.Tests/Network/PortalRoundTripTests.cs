/*
 * Plays whole sessions between the client and a running portal, so that requests, signatures and
 * stored data are checked by both sides. The constructor starts the portal on an empty database,
 * adds one player, sets the signing constant and only then builds the client and its listeners.
 * Tests go through Answer, which makes one call and waits for its response, and most begin with
 * LogIn. Token, ticket and login state live in the static RestAPI, so the order of calls within a
 * test matters.
 */
using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Whistlestop.Portal;
using Whistlestop.Portal.Accounts;

namespace Whistlestop.Template.Tests.Network;

/// <summary>The client's operations against the real portal service, on a loopback port with its own SQLite file.</summary>
public sealed class PortalRoundTripTests : IDisposable
{
    /// <summary>
    /// Given to the portal as an option and to the client through the environment variable;
    /// counters are accepted only while both hold the same value.
    /// </summary>
    private const int Planck = 0x5EED1234;
    private const string Nick = "Ema";
    private const string Password = "correct horse 7";
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and database and no
    /// stored data passes between them.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whistlestop-portal-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the value from
    /// before the test.
    /// </summary>
    private readonly string? planckBefore = Environment.GetEnvironmentVariable(SigningConstant.Variable);
    private readonly PortalServer portal;
    private readonly Client client;
    private readonly Heard heard;

    public PortalRoundTripTests()
    {
        Directory.CreateDirectory(folder);
        // Port 0 lets the system choose a free port, which is read back from the portal's Address.
        // A constructor cannot await, hence the blocking wait.
        portal = PortalServer.StartAsync(new PortalOptions
        {
            DatabasePath = Path.Combine(folder, "portal.db"),
            AppUuid = Client.Uuid,
            Planck = Planck,
            PasswordIterations = 1000,
        }, "http://127.0.0.1:0", logging: _ => { }).GetAwaiter().GetResult();
        // The same iteration count, 1000, goes to the portal's options, this hasher and the stored
        // user; change the three together.
        var (salt, hash) = new PasswordHasher(1000).Hash(Password);
        portal.Store.AddUserAsync(Nick, "girl", salt, hash, 1000, 0).GetAwaiter().GetResult();
        // The client signs with the same constant the portal checks.
        Environment.SetEnvironmentVariable(SigningConstant.Variable, Planck.ToString());
        // The trailing slash is trimmed because the path begins with one. This string is not
        // interpolated, so {0} stays as the placeholder for the service name.
        client = new Client(portal.Address.ToString().TrimEnd('/') + "/rest/{0}/amfJson");
        heard = Heard.All();
    }

    public void Dispose()
    {
        client.Dispose();
        portal.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Environment.SetEnvironmentVariable(SigningConstant.Variable, planckBefore);
        // Pooled connections can keep the database file open after the portal has stopped, and on
        // Windows an open file would make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Makes one call and steps the loop until its answer has been raised.</summary>
    private T Answer<T>(Action call)
    {
        // Responses of earlier calls stay in the list, so the wait is for one more than before,
        // and the newest entry is the answer. Exactly one may arrive; a second would fail the
        // count.
        int before = heard.Count;
        call();
        client.StepUntil(heard, before + 1);
        Assert.Equal(before + 1, heard.Count);
        return (T)heard[^1].Response;
    }

    /// <summary>
    /// Creates a token and logs the player in with it, but does not fetch the configuration, so
    /// RestAPI holds no session ticket afterwards.
    /// </summary>
    private void LogIn()
    {
        Answer<Token_CreateTokenEvent.Response>(() => Client.Token.CreateToken(RestAPI.Uuid));
        // The lambda reads RestAPI.Token when it runs, after the previous answer has stored it
        // there.
        var login = Answer<Token_LoginEvent.Response>(() => Client.Token.Login(new Credentials { user = Nick, password = Password }, RestAPI.Token));
        Assert.Equal(Token_LoginEvent.Status.OK, login.eventStatus);
    }

    [Fact]
    public void A_session_is_created_checked_logged_into_and_ended()
    {
        var created = Answer<Token_CreateTokenEvent.Response>(() => Client.Token.CreateToken(RestAPI.Uuid));
        Assert.Equal((Token_CreateTokenEvent.Status.OK, "", 200L), (created.eventStatus, created.status, created.code));
        Assert.False(string.IsNullOrEmpty(RestAPI.Token));
        Assert.Equal(created.token, RestAPI.Token);
        // Copied because RestAPI.Token is empty by the end of the test, while the ended session
        // must still be asked about by its token.
        string token = RestAPI.Token;

        Assert.Equal(Token_GetStatusEvent.Status.OK, Answer<Token_GetStatusEvent.Response>(() => Client.Token.GetStatus(token)).eventStatus);

        var refused = Answer<Token_LoginEvent.Response>(() => Client.Token.Login(new Credentials { user = Nick, password = "wrong" }, token));
        // A refused login does not end the session: the same token is accepted with the right
        // password next.
        Assert.Equal((Token_LoginEvent.Status.ERROR, "fail", false), (refused.eventStatus, refused.status, RestAPI.UserLogged));

        var credentials = new Credentials { user = Nick, password = Password };
        var accepted = Answer<Token_LoginEvent.Response>(() => Client.Token.Login(credentials, token));
        Assert.Equal((Token_LoginEvent.Status.OK, true), (accepted.eventStatus, RestAPI.UserLogged));
        // The client keeps the very object it was given, not a copy.
        Assert.Same(credentials, RestAPI.Credentials);

        Assert.Equal(Token_KillTokenEvent.Status.OK, Answer<Token_KillTokenEvent.Response>(() => Client.Token.KillToken(token)).eventStatus);
        var dead = Answer<Token_GetStatusEvent.Response>(() => Client.Token.GetStatus(token));
        // An ended session is answered with "dead", and ending it a second time with "noaction";
        // both arrive as ERROR.
        Assert.Equal((Token_GetStatusEvent.Status.ERROR, "dead", ""), (dead.eventStatus, dead.status, RestAPI.Token));
        var again = Answer<Token_KillTokenEvent.Response>(() => Client.Token.KillToken(token));
        Assert.Equal((Token_KillTokenEvent.Status.ERROR, "noaction"), (again.eventStatus, again.status));
    }

    [Fact]
    public void An_application_the_portal_does_not_know_gets_no_token()
    {
        // Seeded so that the empty token below shows that a failed creation clears the previous
        // one.
        RestAPI.Token = "old";

        var created = Answer<Token_CreateTokenEvent.Response>(() => Client.Token.CreateToken("00000000-0000-4000-8000-000000000000"));

        Assert.Equal((Token_CreateTokenEvent.Status.ERROR, "Application with given UUID not found!", ""), (created.eventStatus, created.status, RestAPI.Token));
    }

    [Fact]
    public void The_configuration_names_the_player_and_hands_over_the_ticket_that_signs_counters()
    {
        LogIn();
        var unsigned = Answer<Metric_IncrementCounterEvent.Response>(() => Client.Metric.IncrementCounter("rounds", 1, RestAPI.Token));
        // Without the session's ticket the signature cannot match.
        Assert.Equal(Metric_IncrementCounterEvent.Status.ERROR, unsigned.eventStatus);

        var config = Answer<AppConfig_GetAppConfigEvent.Response>(() => Client.AppConfig.GetAppConfig(RestAPI.Token));
        Assert.Equal((AppConfig_GetAppConfigEvent.Status.OK, Nick, true, RestAPI.Token), (config.eventStatus, config.playerName, config.playerLogged, config.token));
        // The configuration answer puts the ticket into RestAPI, and counter calls from here on
        // are signed with it.
        Assert.Equal(config.sessionTicket, RestAPI.SessionTicket);
        // The response also carries the raw configuration text; parsing it again must give the
        // same ticket.
        Assert.Equal(config.sessionTicket, AppConfig_GetAppConfig.Response(config.config!).FirstData().flashvars.sessionTicket);

        Assert.Equal(Metric_IncrementCounterEvent.Status.OK, Answer<Metric_IncrementCounterEvent.Response>(() => Client.Metric.IncrementCounter("rounds", 5, RestAPI.Token)).eventStatus);
        Assert.Equal(Metric_IncrementCounterEvent.Status.OK, Answer<Metric_IncrementCounterEvent.Response>(() => Client.Metric.IncrementCounter("rounds", -2, RestAPI.Token)).eventStatus);
        var counter = Answer<Metric_GetCounterEvent.Response>(() => Client.Metric.GetCounter("rounds", RestAPI.Token));
        // 5 - 2 = 3. Had the refused increment of 1 been counted, the result would be 4.
        Assert.Equal((Metric_GetCounterEvent.Status.OK, "rounds", 3), (counter.eventStatus, counter.key, counter.count));
    }

    [Fact]
    public void A_saved_state_comes_back_as_the_text_that_was_saved_and_goes_when_its_slot_is_removed()
    {
        LogIn();
        // Accents, an emoji beyond 16 bits and quotes would each show damage in the JSON escaping,
        // the UTF-8 or the Base64 step.
        const string map = "Příliš žluťoučký kůň 🚂 {\"station\":3}";
        // Sent as given; the portal hands a state back as Base64 of its UTF-8 bytes, which the client decodes.
        var states = new[] { new StateData { name = "map", state = map }, new StateData { name = "cargo", state = "[]" } };

        Assert.Equal(AppState_SaveAppStateEvent.Status.OK, Answer<AppState_SaveAppStateEvent.Response>(() => Client.AppState.SaveAppState(1, "meadow, round 4", states, RestAPI.Token)).eventStatus);
        var slots = Answer<AppState_GetAppStatesEvent.Response>(() => Client.AppState.GetAppStates(RestAPI.Token));
        // Two states were saved under one slot number, so one slot is listed; a state is then
        // picked out of it by name.
        Assert.Equal([(1, "meadow, round 4")], slots.slots!.Select(s => (s.slotNumber, s.metadata)));
        var loaded = Answer<AppState_LoadAppStateEvent.Response>(() => Client.AppState.LoadAppState(1, "map", RestAPI.Token));
        Assert.Equal((AppState_LoadAppStateEvent.Status.OK, map), (loaded.eventStatus, loaded.state));

        Assert.Equal(AppState_RemoveAppStateEvent.Status.OK, Answer<AppState_RemoveAppStateEvent.Response>(() => Client.AppState.RemoveAppState(1, RestAPI.Token)).eventStatus);
        // With its only slot gone the list is empty but not null, and loading from that slot is an
        // ERROR.
        Assert.Empty(Answer<AppState_GetAppStatesEvent.Response>(() => Client.AppState.GetAppStates(RestAPI.Token)).slots!);
        Assert.Equal(AppState_LoadAppStateEvent.Status.ERROR, Answer<AppState_LoadAppStateEvent.Response>(() => Client.AppState.LoadAppState(1, "map", RestAPI.Token)).eventStatus);
    }

    [Fact]
    public void Scores_are_saved_and_ranked_and_the_portals_clock_is_read()
    {
        LogIn();
        var saved = Answer<Ranking_SaveRankEvent.Response>(() => Client.Ranking.SaveRank(3, 120, RestAPI.Token));
        Assert.Equal(Ranking_SaveRankEvent.Status.OK, saved.eventStatus);
        Assert.Equal(Ranking_GetRankingEvent.Status.OK, Answer<Ranking_GetRankingEvent.Response>(() => Client.Ranking.GetRanking(RestAPI.Token)).eventStatus);

        // The portal runs on this machine and shares its clock, so its time must lie between the
        // two readings, both ends included.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var status = Answer<ServerStatus_GetServerStatusEvent.Response>(() => Client.ServerStatus.GetServerStatus(RestAPI.Token));
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.Equal(ServerStatus_GetServerStatusEvent.Status.OK, status.eventStatus);
        Assert.InRange(status.milliseconds, before, after);
        // The client offers the same moment as a date in local time, not UTC.
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(status.milliseconds).LocalDateTime, status.dateTime);
    }

    [Fact]
    public void Without_a_live_session_the_portal_refuses_and_the_client_reports_ERROR()
    {
        var heardBefore = heard.Count;
        // The calls are made without waiting in between. All twelve answers are then awaited
        // together, and as each must look the same, the order of arrival does not matter. No
        // session was created, and the "t0k" they send is unknown to the portal.
        foreach (var call in Operations.General) call.Call();
        client.StepUntil(heard, heardBefore + Operations.General.Count());

        Assert.All(heard.Skip(heardBefore), item => Assert.Equal((1, "ERROR"), (item.EventStatus, item.Status)));
    }
}

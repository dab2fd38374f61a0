using Brimvale;
using Brimvale.Network;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using static Whistlestop.Template.Tests.Network.Operations;

namespace Whistlestop.Template.Tests.Network;

public class TokenTests
{
    private const string NotFound = "Application with given UUID not found!";

    /// <summary>
    /// Expected is the numeric event status, 0 for success and 1 for a refusal; TokenAfter is the
    /// session token that must remain when the token was "old" before the call.
    /// </summary>
    public sealed record Rule(string Operation, string Data, int Expected, string? Status, string TokenAfter)
    {
        public override string ToString() => $"{Operation} {Data}";
    }

    /// <summary>
    /// The operations look at different members. CreateToken needs flashvars.token to be present:
    /// an empty text is accepted, but null or a missing member is refused and empties the session
    /// token. GetStatus refuses on exactly "dead" and KillToken on exactly "noaction"; other
    /// values, different letter case or no value at all count as success and keep "old".
    /// </summary>
    public static TheoryData<Rule> Rules => new()
    {
        new Rule("CreateToken", "{\"flashvars\":{\"token\":\"fresh\",\"sessionCreated\":\"2026-12-23 20:00\"}}", 0, "", "fresh"),
        new Rule("CreateToken", "{\"flashvars\":{\"token\":\"\"}}", 0, "", ""),
        new Rule("CreateToken", "{\"flashvars\":{\"token\":null}}", 1, NotFound, ""),
        new Rule("CreateToken", "{\"flashvars\":{\"sessionCreated\":\"x\"}}", 1, NotFound, ""),
        new Rule("CreateToken", "{\"status\":\"OK\"}", 1, NotFound, ""),
        new Rule("GetStatus", "{\"tokenStatus\":\"dead\"}", 1, "dead", ""),
        new Rule("GetStatus", "{\"tokenStatus\":\"Dead\"}", 0, "Dead", "old"),
        new Rule("GetStatus", "{\"tokenStatus\":\"alive\"}", 0, "alive", "old"),
        new Rule("GetStatus", "{}", 0, null, "old"),
        new Rule("KillToken", "{\"tokenStatus\":\"noaction\"}", 1, "noaction", ""),
        new Rule("KillToken", "{\"tokenStatus\":\"killed\"}", 0, "killed", "old"),
        new Rule("KillToken", "{}", 0, null, "old"),
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_token_operations_decide_by_their_own_member_and_reset_the_token_before_the_event(Rule rule)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(rule.Data)));
        using var client = new Client(server.Pattern);
        RestAPI.Token = "old";
        var heard = Heard.All();
        // Stays null if no listener runs, and that would not match TokenAfter, which is never null
        // in the table.
        string? tokenSeenByListener = null;
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, _ => tokenSeenByListener = RestAPI.Token);
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, _ => tokenSeenByListener = RestAPI.Token);
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, _ => tokenSeenByListener = RestAPI.Token);

        All.Single(o => o.Name == rule.Operation).Call();
        client.StepUntil(heard);

        var item = Assert.Single(heard);
        // Even a refusal has code 200 and no error, because the answer itself arrived and was
        // readable.
        Assert.Equal((rule.Operation, rule.Expected, rule.Status, 200L, (string?)null), (item.Channel, item.EventStatus, item.Status, item.Code, item.Error));
        Assert.Equal(rule.TokenAfter, RestAPI.Token);
        Assert.Equal(rule.TokenAfter, tokenSeenByListener);
        if (item.Response is Token_CreateTokenEvent.Response created)
        {
            bool ok = rule.Expected == 0;
            // On a refusal the response carries a null token, although the session token becomes
            // an empty string.
            Assert.Equal(ok ? rule.TokenAfter : null, created.token);
            // The first row is the one accepted answer with a creation time, and the search for
            // "2026" picks it out.
            Assert.Equal(ok && rule.Data.Contains("2026") ? "2026-12-23 20:00" : null, created.sessionCreated);
        }
    }

    /// <summary>
    /// Pattern is a function because the server's address is known only once the server has been
    /// created, after the table is built.
    /// </summary>
    public sealed record LoginCase(string What, Func<FaultServer, string> Pattern, Reply? Reply, int Expected, string? Status, bool Logged)
    {
        public override string ToString() => What;
    }

    /// <summary>
    /// Just the exact text "fail" is a refusal; "Fail" and a missing status both log the user in.
    /// The HTTP code outranks the body, so a 404 with status ok still ends as 3. Status 3 covers an
    /// error code or an unreadable answer, and 2 means that nobody answered.
    /// </summary>
    public static TheoryData<LoginCase> Logins => new()
    {
        new LoginCase("accepted", s => s.Pattern, Reply.Json(Body("{\"status\":\"ok\"}")), 0, "ok", true),
        new LoginCase("no status member", s => s.Pattern, Reply.Json(Body("{}")), 0, null, true),
        new LoginCase("Fail is not fail", s => s.Pattern, Reply.Json(Body("{\"status\":\"Fail\"}")), 0, "Fail", true),
        new LoginCase("refused by the portal", s => s.Pattern, Reply.Json(Body("{\"status\":\"fail\"}")), 1, "fail", false),
        new LoginCase("error status", s => s.Pattern, Reply.Json(Body("{\"status\":\"ok\"}"), 404), 3, "Http error", false),
        new LoginCase("unreadable answer", s => s.Pattern, Reply.Json("{\"bodies\":[]}"), 3, "Http error", false),
        new LoginCase("no answer", _ => $"http://127.0.0.1:{FaultServer.ClosedPort()}/rest/{{0}}/amfJson", null, 2, "Network error", false),
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void A_login_that_does_not_succeed_logs_out_whoever_was_logged_in_before_the_event(LoginCase login)
    {
        // Reply is null in the "no answer" row alone, and there the address points to a closed
        // port, so this handler is not asked.
        using var server = new FaultServer(_ => login.Reply!);
        using var client = new Client(login.Pattern(server));
        var earlier = new Credentials { user = "earlier", password = "x" };
        // Somebody is already logged in, so a failed login has something to clear; with an empty
        // session the test could not tell clearing from doing nothing.
        RestAPI.UserLogged = true;
        RestAPI.Credentials = earlier;
        RestAPI.Token = "t0k";
        var seen = new List<(Token_LoginEvent.Response Response, bool Logged, Credentials Credentials)>();
        // Copies the login state at the moment of the event, to be compared with the state
        // afterwards.
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => seen.Add((r, RestAPI.UserLogged, RestAPI.Credentials)));
        var credentials = new Credentials { user = "anna", password = "secret" };

        Client.Token.Login(credentials, RestAPI.Token);
        client.StepUntil(seen);

        var (response, logged, held) = Assert.Single(seen);
        Assert.Equal(((Token_LoginEvent.Status)login.Expected, login.Status), (response.eventStatus, response.status));
        Assert.Equal(login.Logged, logged);
        if (login.Logged)
        {
            // On success the session holds the very object passed to Login, not a copy of it.
            Assert.Same(credentials, held);
        }
        else
        {
            // After a failure the session gets a different object with empty strings rather than
            // null, so its members can still be read.
            Assert.NotSame(earlier, held);
            Assert.Equal(("", ""), (held.user, held.password));
        }
        Assert.Equal((logged, held), (RestAPI.UserLogged, RestAPI.Credentials));
        // A failed login ends the user's login but not the session: the token survives every row.
        Assert.Equal("t0k", RestAPI.Token);
    }

    [Theory]
    [InlineData("{\"status\":\"ok\"}", 0, true)]
    [InlineData("{\"status\":\"fail\"}", 1, false)]
    public void A_login_without_a_record_sends_empty_texts_and_leaves_the_hub_with_empty_credentials_after_its_event(string data, int expected, bool logged)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(data)));
        using var client = new Client(server.Pattern);
        RestAPI.UserLogged = !logged;
        RestAPI.Credentials = new Credentials { user = "earlier", password = "x" };
        var seen = new List<(Token_LoginEvent.Status Status, bool Logged, string User, string Password)>();
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN,
            r => seen.Add((r.eventStatus, RestAPI.UserLogged, RestAPI.Credentials.user, RestAPI.Credentials.password)));

        Client.Token.Login(null!, "t0k");
        client.StepUntil(seen);
        client.StepAWhile(5);

        Assert.Equal(Token_LoginRequest("t0k", "", ""), Assert.Single(server.Requests).Text);
        Assert.Equal(((Token_LoginEvent.Status)expected, logged, "", ""), Assert.Single(seen));
        Assert.Equal("", Tumbi.restApi!.userEditor);
        Assert.Empty(client.Host.Problems);
    }

    [Fact]
    public void Setting_no_credentials_on_the_hub_leaves_an_empty_record_that_can_be_read()
    {
        using var server = new FaultServer(_ => Reply.Json(Body("{}")));
        using var client = new Client(server.Pattern);

        RestAPI.Credentials = null!;

        Assert.Equal(("", ""), (RestAPI.Credentials.user, RestAPI.Credentials.password));
        Assert.False(RestAPI.Credentials.Validate());
    }

    private static string Token_LoginRequest(string token, string login, string password) =>
        "{\"version\":3,\"headers\":[],\"bodies\":[{\"targetURI\":\"login\",\"responseURI\":\"/1\",\"data\":[{\"token\":\"" + token
        + "\",\"login\":\"" + login + "\",\"password\":\"" + password + "\"}]}]}";

    [Theory]
    [InlineData("CreateToken")]
    [InlineData("GetStatus")]
    [InlineData("KillToken")]
    public void A_transport_failure_leaves_the_token_alone(string operation)
    {
        // With code 200 this body would empty the token for GetStatus, as it says "dead", and for
        // CreateToken, as it has no flashvars. The 500 must be judged first, so that a passing
        // server fault does not cost the user the session.
        using var server = new FaultServer(_ => Reply.Json(Body("{\"tokenStatus\":\"dead\"}"), 500));
        using var client = new Client(server.Pattern);
        RestAPI.Token = "old";
        var heard = Heard.All();

        All.Single(o => o.Name == operation).Call();
        client.StepUntil(heard);

        Assert.Equal(3, Assert.Single(heard).EventStatus);
        Assert.Equal("old", RestAPI.Token);
    }
}

/*
 * Checks the life of a session token and logging in under it, through the portal's HTTP services.
 * The abstract class holds the tests, and the two sealed classes at the end choose the storage, so
 * xUnit runs the whole set once on each. TokenIn brings a token into a named state, and the
 * theories then compare the answers with what that state calls for. Idle time passes by moving the
 * portal's clock, so no test has to wait.
 */
using System.Text.Json.Nodes;

namespace Whistlestop.Portal.Tests;

public abstract class TokenMethodTests(StorageKind storage) : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test on a new instance, so clock
    /// changes and logins never reach another test.
    /// </summary>
    private TestPortal portal = null!;

    public async Task InitializeAsync() => portal = await TestPortal.StartAsync(storage: storage);

    public async Task DisposeAsync() => await portal.DisposeAsync();

    /// <summary>
    /// The upper-case row is the same application, so case must not matter. An unknown or empty id
    /// still gets a 200 answer, which CallAsync insists on, with a null token inside.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestPortal.AppUuid, true)]
    [InlineData("6F0C2A9E-3B1D-4C55-9A7E-1F2D3C4B5A69", true)]
    [InlineData("00000000-0000-0000-0000-000000000000", false)]
    [InlineData("", false)]
    public async Task CreateToken_gives_a_fresh_token_only_for_a_known_application(string uuid, bool known)
    {
        var answer = await portal.CallAsync("Token", "createToken", new JsonObject { ["appUuid"] = uuid });
        var flashvars = answer.GetProperty("flashvars");
        if (known)
        {
            var token = flashvars.GetProperty("token").GetString()!;
            Assert.Matches("^[0-9a-f]{32}$", token);
            // Equals TestPortal.Start, as nothing has moved the clock yet.
            Assert.Equal("2026-05-04T09:30:00.000Z", flashvars.GetProperty("sessionCreated").GetString());
            Assert.NotEqual(token, await portal.CreateTokenAsync());
        }
        else
            Assert.Equal(System.Text.Json.JsonValueKind.Null, flashvars.GetProperty("token").ValueKind);
    }

    public enum TokenState { Fresh, LoggedIn, NearlyIdle, Idle, Killed, Unknown, Empty }

    /// <summary>
    /// NearlyIdle and Idle lie one second to either side of SessionIdleTime. They move the clock of
    /// the whole portal, so whatever the test does next happens at that later time.
    /// </summary>
    private async Task<string> TokenIn(TokenState state)
    {
        switch (state)
        {
            // Has the form of a real token but was not issued by this portal, so it is refused for
            // being unknown and not for its shape.
            case TokenState.Unknown: return "0123456789abcdef0123456789abcdef";
            case TokenState.Empty: return "";
            case TokenState.LoggedIn: return await portal.LoggedInTokenAsync();
        }
        var token = await portal.CreateTokenAsync();
        if (state == TokenState.NearlyIdle)
            portal.Clock.Advance(portal.Options.SessionIdleTime - TimeSpan.FromSeconds(1));
        if (state == TokenState.Idle)
            portal.Clock.Advance(portal.Options.SessionIdleTime + TimeSpan.FromSeconds(1));
        if (state == TokenState.Killed)
            Assert.Equal("killed", (await portal.CallAsync("Token", "killToken", new JsonObject { ["token"] = token }))
                .GetProperty("tokenStatus").GetString());
        return token;
    }

    /// <summary>
    /// Idle, killed, unknown and empty tokens get the same two answers, so a caller cannot tell
    /// them apart.
    /// </summary>
    [SkippableTheory]
    [InlineData(TokenState.Fresh, "alive", "killed")]
    [InlineData(TokenState.LoggedIn, "logged", "killed")]
    [InlineData(TokenState.NearlyIdle, "alive", "killed")]
    [InlineData(TokenState.Idle, "dead", "noaction")]
    [InlineData(TokenState.Killed, "dead", "noaction")]
    [InlineData(TokenState.Unknown, "dead", "noaction")]
    [InlineData(TokenState.Empty, "dead", "noaction")]
    public async Task GetStatus_and_killToken_answer_by_the_tokens_state(TokenState state, string status, string kill)
    {
        var token = await TokenIn(state);
        var data = new JsonObject { ["token"] = token };
        // CallAsync puts the object into an envelope, and a JsonNode can have just one parent, so
        // reusing it would throw. The last call can take the original.
        Assert.Equal(status, (await portal.CallAsync("Token", "getStatus", data.DeepClone().AsObject())).GetProperty("tokenStatus").GetString());
        Assert.Equal(kill, (await portal.CallAsync("Token", "killToken", data.DeepClone().AsObject())).GetProperty("tokenStatus").GetString());
        // Whatever it was, the token is over now.
        Assert.Equal("dead", (await portal.CallAsync("Token", "getStatus", data)).GetProperty("tokenStatus").GetString());
    }

    [SkippableFact]
    public async Task Each_use_keeps_a_token_alive_for_another_idle_time()
    {
        var token = await portal.CreateTokenAsync();
        // Four steps of 0.6 add up to 2.4 idle times. If use did not renew the token, it would be
        // dead at the second step, at 1.2.
        for (var i = 0; i < 4; i++)
        {
            portal.Clock.Advance(portal.Options.SessionIdleTime * 0.6);
            Assert.Equal("alive", (await portal.CallAsync("Token", "getStatus", new JsonObject { ["token"] = token }))
                .GetProperty("tokenStatus").GetString());
        }
        // A single gap just over the limit ends the token, however often it was renewed before.
        portal.Clock.Advance(portal.Options.SessionIdleTime * 1.01);
        Assert.Equal("dead", (await portal.CallAsync("Token", "getStatus", new JsonObject { ["token"] = token }))
            .GetProperty("tokenStatus").GetString());
    }

    /// <summary>
    /// The nick is matched without regard to case, the password with it. The Idle, Killed and
    /// Unknown rows have the right password, so it is the token that makes them fail.
    /// </summary>
    [SkippableTheory]
    [InlineData(TokenState.Fresh, TestPortal.Nick, TestPortal.Password, "success")]
    [InlineData(TokenState.Fresh, "marta", TestPortal.Password, "success")]
    [InlineData(TokenState.Fresh, TestPortal.Nick, "blue-engine-8", "fail")]
    [InlineData(TokenState.Fresh, TestPortal.Nick, "BLUE-ENGINE-7", "fail")]
    [InlineData(TokenState.Fresh, TestPortal.Nick, "", "fail")]
    [InlineData(TokenState.Fresh, "Nobody", TestPortal.Password, "fail")]
    [InlineData(TokenState.Fresh, "", "", "fail")]
    [InlineData(TokenState.Idle, TestPortal.Nick, TestPortal.Password, "fail")]
    [InlineData(TokenState.Killed, TestPortal.Nick, TestPortal.Password, "fail")]
    [InlineData(TokenState.Unknown, TestPortal.Nick, TestPortal.Password, "fail")]
    public async Task Login_succeeds_only_with_the_right_nick_and_password_on_a_live_token(TokenState state, string nick, string password, string expected)
    {
        var token = await TokenIn(state);
        Assert.Equal(expected, await portal.LoginAsync(token, nick, password));
        // A failed login on a fresh token must leave it alive and usable for another try.
        if (state is TokenState.Fresh)
            Assert.Equal(expected == "success" ? "logged" : "alive",
                (await portal.CallAsync("Token", "getStatus", new JsonObject { ["token"] = token })).GetProperty("tokenStatus").GetString());
    }

    [SkippableFact]
    public async Task A_failed_login_logs_out_the_user_who_was_logged_in_under_the_token()
    {
        var token = await portal.LoggedInTokenAsync();
        Assert.Equal("fail", await portal.LoginAsync(token, TestPortal.Nick, "wrong password"));
        // Listing saves needs a logged-in user, so ERROR shows that the user is gone, while
        // "alive" below shows that the token itself remains.
        var states = await portal.CallAsync("AppState", "getAppStates", new JsonObject { ["token"] = token });
        Assert.Equal("ERROR", TestPortal.Status(states));
        Assert.Equal("alive", (await portal.CallAsync("Token", "getStatus", new JsonObject { ["token"] = token }))
            .GetProperty("tokenStatus").GetString());
    }
}

public sealed class TokenMethodTestsOnSqlite() : TokenMethodTests(StorageKind.Sqlite);

/// <summary>
/// Each test gets a new database here, because TestPortal.StartAsync asks for one every time it is
/// told to use PostgreSQL.
/// </summary>
public sealed class TokenMethodTestsOnPostgres() : TokenMethodTests(StorageKind.Postgres);

/*
 * Checks the two login limits, per nick and per address, by using up one while the other is set
 * too high to interfere. Each test starts its own portal, so attempts counted in one do not affect
 * the other.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Whistlestop.Portal.Tests;

public sealed class LoginLimitTests
{
    private static Task<(HttpStatusCode, string)> Login(TestPortal portal, string token, string nick, string password) =>
        portal.PostAsync("Token", TestPortal.Envelope("login", new JsonObject { ["token"] = token, ["login"] = nick, ["password"] = password }));

    [Fact]
    public async Task Attempts_past_the_limit_for_one_nick_get_429_even_with_the_right_password()
    {
        await using var portal = await TestPortal.StartAsync(o => { o.LoginAttemptsPerNick = 3; o.LoginAttemptsPerAddress = 100; });
        var token = await portal.CreateTokenAsync();
        // A wrong password is still answered with 200, so these three attempts use up the limit
        // without being refused.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await Login(portal, token, TestPortal.Nick, "guess" + i)).Item1);
        // The nick is written in capitals to show that changing case does not open a fresh
        // allowance.
        var (code, _) = await Login(portal, token, "MARTA", TestPortal.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, code);
        // Another nick is not held up by Marta's limit.
        Assert.Equal(HttpStatusCode.OK, (await Login(portal, token, "Jonas", "whatever1")).Item1);
    }

    [Fact]
    public async Task Attempts_past_the_limit_for_one_address_get_429_whatever_the_nick()
    {
        await using var portal = await TestPortal.StartAsync(o => { o.LoginAttemptsPerNick = 100; o.LoginAttemptsPerAddress = 4; });
        var token = await portal.CreateTokenAsync();
        // Each nick is tried once, so only the shared address can explain why the fifth attempt is
        // refused, even with valid credentials.
        for (var i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.OK, (await Login(portal, token, "nick" + i, "password")).Item1);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login(portal, token, TestPortal.Nick, TestPortal.Password)).Item1);
    }
}

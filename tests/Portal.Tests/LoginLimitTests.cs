/*
 * Checks who pays for failed logins and for too many new sessions. Each test starts a portal with
 * small limits and talks to it through SourceAddress clients, which stand for callers at different
 * loopback addresses. Code 200 with "fail" means the attempt was answered but not let in, while
 * 429 means a limit refused it. The restart test runs two portals in turn over one database file,
 * and moves the portal's clock by hand to get past the window.
 */
using System.Net;

namespace Whistlestop.Portal.Tests;

/// <summary>
/// The login limits against a stranger at 127.0.0.3 and the family at 127.0.0.2: what the stranger sends costs the
/// stranger, never the family's right password from their own address and session.
/// </summary>
public sealed class LoginLimitTests
{
    private const string Family = "127.0.0.2";
    private const string Stranger = "127.0.0.3";

    /// <summary>
    /// Returns an option setter for StartAsync, which a test can also call inside a setter of its
    /// own. The first number limits one nick from one address, the second limits one address over
    /// all nicks. The delay steps stay within 40 ms, so slowed logins hardly lengthen a run.
    /// </summary>
    private static Action<PortalOptions> Limits(int perNickAndAddress, int perAddress) => o =>
    {
        o.LoginAttemptsPerNick = perNickAndAddress;
        o.LoginAttemptsPerAddress = perAddress;
        o.LoginFailuresPerNickBeforeDelay = 3;
        o.LoginNickDelayStep = TimeSpan.FromMilliseconds(5);
        o.LoginNickDelayMax = TimeSpan.FromMilliseconds(40);
    };

    [Fact]
    public async Task Attempts_without_a_live_session_are_answered_fail_and_count_nowhere()
    {
        // Twenty attempts per token are far beyond both limits, so if they were counted, 429 would
        // appear within the first loop.
        await using var portal = await TestPortal.StartAsync(Limits(3, 5));
        using var stranger = new SourceAddress(Stranger, portal.Server.Address);
        using var family = new SourceAddress(Family, portal.Server.Address);
        foreach (var token in new[] { "", "0123456789abcdef0123456789abcdef" })
            for (var i = 0; i < 20; i++)
                Assert.Equal((HttpStatusCode.OK, "fail"), await stranger.LoginAsync(token, TestPortal.Nick, "guess" + i));
        // Forty attempts and none counted: the stranger still has its own checks, and the family logs in.
        Assert.Equal((HttpStatusCode.OK, "success"), await family.LoginAsync(await family.CreateTokenAsync(), TestPortal.Nick, TestPortal.Password));
        // With a live session the answer is still 200 and "fail", not 429, which shows that the
        // stranger's allowance was untouched.
        Assert.Equal((HttpStatusCode.OK, "fail"), await stranger.LoginAsync(await stranger.CreateTokenAsync(), TestPortal.Nick, "guess"));
    }

    [Fact]
    public async Task A_stranger_guessing_the_family_s_nick_is_refused_while_the_family_logs_in_from_home()
    {
        // The address limit of 100 is out of reach here, so any 429 must come from the limit of 3
        // on the nick.
        await using var portal = await TestPortal.StartAsync(Limits(3, 100));
        using var stranger = new SourceAddress(Stranger, portal.Server.Address);
        using var family = new SourceAddress(Family, portal.Server.Address);
        var strangerToken = await stranger.CreateTokenAsync();
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
            codes.Add((await stranger.LoginAsync(strangerToken, "marta", "guess" + i)).Code);
        // Guesses 0 to 2 are checked and 3 to 5 are refused. The next login uses TestPortal.Nick
        // and must be refused as well, so the spelling "marta" has to count against that same
        // nick.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 3), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], codes);
        // Past the stranger's limit even the right password from the stranger's address is refused ...
        Assert.Equal(HttpStatusCode.TooManyRequests, (await stranger.LoginAsync(strangerToken, TestPortal.Nick, TestPortal.Password)).Code);
        // ... and the family's is not, nor a wrong one of theirs first.
        var familyToken = await family.CreateTokenAsync();
        // This failure is the first of the family's own three, so the right password that follows
        // is still within their limit.
        Assert.Equal((HttpStatusCode.OK, "fail"), await family.LoginAsync(familyToken, TestPortal.Nick, "typo-engine-7"));
        Assert.Equal((HttpStatusCode.OK, "success"), await family.LoginAsync(familyToken, TestPortal.Nick, TestPortal.Password));
    }

    [Fact]
    public async Task Failed_checks_from_one_address_are_limited_whatever_the_nick_and_the_limit_outlives_a_restart()
    {
        // The path is fixed before the first start, so that both portals open the same file.
        var database = Path.Combine(Path.GetTempPath(), "whistlestop-portal-tests", Guid.NewGuid().ToString("N"), "portal.db");
        await using (var portal = await TestPortal.StartAsync(o => { Limits(100, 4)(o); o.DatabasePath = database; }))
        {
            using var stranger = new SourceAddress(Stranger, portal.Server.Address);
            var token = await stranger.CreateTokenAsync();
            // Four different nicks fail once each, which stays far below the nick limit of 100 but
            // uses up the address limit of 4. The fifth attempt is refused although its nick is
            // new.
            for (var i = 0; i < 4; i++)
                Assert.Equal((HttpStatusCode.OK, "fail"), await stranger.LoginAsync(token, "nick" + i, "password"));
            Assert.Equal(HttpStatusCode.TooManyRequests, (await stranger.LoginAsync(token, "another", "password")).Code);
        }
        // The counts are in the database, not in the process that counted them.
        await using (var restarted = await TestPortal.StartAsync(o => { Limits(100, 4)(o); o.DatabasePath = database; }))
        {
            using var stranger = new SourceAddress(Stranger, restarted.Server.Address);
            using var family = new SourceAddress(Family, restarted.Server.Address);
            // A fresh session does not help, because the refusal belongs to the address; creating
            // the session itself is still allowed.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await stranger.LoginAsync(await stranger.CreateTokenAsync(), "nick9", "password")).Code);
            Assert.Equal((HttpStatusCode.OK, "success"), await family.LoginAsync(await family.CreateTokenAsync(), TestPortal.Nick, TestPortal.Password));
            // Once the window has passed the stranger's address may try again.
            restarted.Clock.Advance(TimeSpan.FromMinutes(2));
            // The answer "fail" instead of 429 means the password was checked again, so the window
            // must be no longer than the two minutes the clock moved.
            Assert.Equal((HttpStatusCode.OK, "fail"), await stranger.LoginAsync(await stranger.CreateTokenAsync(), "nick9", "password"));
        }
    }

    [Fact]
    public async Task Many_strangers_slow_the_nick_down_but_never_refuse_its_right_password()
    {
        // Two guesses from each address reach the limit of 2 without passing it, so all ten are
        // answered "fail" and none is refused.
        await using var portal = await TestPortal.StartAsync(Limits(2, 100));
        // Five addresses, each within its own limit, fail ten times in all against one nick.
        for (var s = 0; s < 5; s++)
        {
            using var stranger = new SourceAddress($"127.0.0.{10 + s}", portal.Server.Address);
            var token = await stranger.CreateTokenAsync();
            for (var i = 0; i < 2; i++)
                Assert.Equal((HttpStatusCode.OK, "fail"), await stranger.LoginAsync(token, TestPortal.Nick, $"guess{s}{i}"));
        }
        // A sixth address with no failures of its own: the ten failures against the nick may delay
        // its login but must not turn it away.
        using var newPlace = new SourceAddress("127.0.0.40", portal.Server.Address);
        Assert.Equal((HttpStatusCode.OK, "success"), await newPlace.LoginAsync(await newPlace.CreateTokenAsync(), TestPortal.Nick, TestPortal.Password));
        var limits = portal.Server.Services<Web.AttemptLimits>();
        // The argument is a number of failures. Two are below the threshold of 3 and cost nothing,
        // the fourth costs more than the third, and 1000 stop at the 40 ms maximum. Asking for the
        // delay directly avoids measuring time.
        Assert.Equal(TimeSpan.Zero, limits.NickDelay(2));
        Assert.True(limits.NickDelay(4) > limits.NickDelay(3));
        Assert.Equal(TimeSpan.FromMilliseconds(40), limits.NickDelay(1000));
    }

    [Fact]
    public async Task New_sessions_are_limited_per_address()
    {
        await using var portal = await TestPortal.StartAsync(o => o.NewSessionsPerAddress = 5);
        using var greedy = new SourceAddress(Stranger, portal.Server.Address);
        using var other = new SourceAddress(Family, portal.Server.Address);
        var codes = new List<HttpStatusCode>();
        // Calls createToken directly to see the status code: sessions 1 to 5 are granted and 6 to
        // 8 get 429.
        for (var i = 0; i < 8; i++)
            codes.Add((await greedy.CallAsync("Token", "createToken", new() { ["appUuid"] = TestPortal.AppUuid })).Code);
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], codes);
        // The other address still gets a token, so the count is not shared between addresses.
        Assert.NotEmpty(await other.CreateTokenAsync());
    }
}

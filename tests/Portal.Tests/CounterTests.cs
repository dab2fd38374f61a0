/*
 * Tests the counters a game session can raise, and the signature each increment must carry:
 * (ticket XOR signing constant) + increment, wrapped to 32 bits. Requests go through the portal's
 * `Metric` service using the `Increment` and `Get` helpers, while `SessionTokens.Signature` works
 * out the right signature. The tests live in an abstract base class that takes the kind of
 * storage, and two small classes at the end run all of them on SQLite and on Postgres. xUnit
 * starts a portal before each test case and disposes of it afterwards.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Services;

namespace Whistlestop.Portal.Tests;

public abstract class CounterTests(StorageKind storage) : IAsyncLifetime
{
    /// <summary>
    /// Filled by `InitializeAsync`, which xUnit awaits before the test body, so the tests can use
    /// it without a null check.
    /// </summary>
    private TestPortal portal = null!;

    public async Task InitializeAsync() => portal = await TestPortal.StartAsync(storage: storage);

    public async Task DisposeAsync() => await portal.DisposeAsync();

    /// <summary>
    /// The signature is the caller's to supply, so that tests can send a wrong one.
    /// </summary>
    private Task<JsonElement> Increment(string token, string key, int increment, int signature) =>
        portal.CallAsync("Metric", "incrementCounter", new JsonObject
        {
            ["key"] = key, ["increment"] = increment, ["signature"] = signature, ["token"] = token,
        });

    private Task<JsonElement> Get(string token, string key) =>
        portal.CallAsync("Metric", "getCounter", new JsonObject { ["token"] = token, ["key"] = key });

    /// <summary>
    /// The first argument is combined XOR constant, so the XOR inside `Signature` cancels out and
    /// leaves `combined`. Row five: -5 + int.MinValue = -2147483653, and adding 2^32 gives
    /// 2147483643, which is 0x7FFF_FFFB.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 1, 1)]
    [InlineData(0, -1, -1)]
    [InlineData(0x7FFF_FFFF, 1, int.MinValue)]
    [InlineData(int.MinValue, -1, int.MaxValue)]
    [InlineData(-5, int.MinValue, 0x7FFF_FFFB)]
    [InlineData(-1, -1, -2)]
    public void The_signature_wraps_at_32_bits(int combined, int increment, int signature) =>
        Assert.Equal(signature, SessionTokens.Signature(combined ^ TestPortal.Planck, TestPortal.Planck, increment));

    [SkippableTheory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1)]
    public async Task An_increment_counts_only_with_the_signature_of_its_sessions_ticket(int signature)
    {
        // The session's ticket is random: the increment is chosen so the right signature lands on the row's value,
        // which for the edge rows means the sum has wrapped.
        var token = await portal.CreateTokenAsync();
        var ticket = await portal.TicketAsync(token);
        // Solves the signature formula for the increment. With a combined value of 10 and a wanted
        // signature of -1, the increment is -11.
        var increment = unchecked(signature - (ticket ^ TestPortal.Planck));
        // Each row has a key of its own, so its count starts from nothing.
        var key = $"edge{signature}";
        // One above, one below, and the sign bit flipped. These differ from the right signature
        // even at the edges, where adding or subtracting one wraps around.
        foreach (var wrong in new[] { unchecked(signature + 1), unchecked(signature - 1), signature ^ int.MinValue })
        {
            var refused = await Increment(token, key, increment, wrong);
            Assert.Equal(("ERROR", "INVALID_SIGNATURE"), (TestPortal.Status(refused), refused.GetProperty("code").GetString()));
        }
        Assert.Equal("ERROR", TestPortal.Status(await Get(token, key)));  // nothing was counted

        // Key and increment are the same as in the refused calls, so the signature alone decides.
        var done = await Increment(token, key, increment, signature);
        Assert.Equal(("OK", "INCREMENTED"), (TestPortal.Status(done), done.GetProperty("code").GetString()));
        var read = await Get(token, key);
        // The count equals one increment, so the refused calls added nothing.
        Assert.Equal(("OK", key, increment), (TestPortal.Status(read), read.GetProperty("key").GetString(), read.GetProperty("count").GetInt32()));
    }

    [SkippableFact]
    public async Task A_signature_made_with_another_sessions_ticket_is_refused()
    {
        var mine = await portal.CreateTokenAsync();
        var other = await portal.CreateTokenAsync();
        var otherTicket = await portal.TicketAsync(other);
        var mineTicket = await portal.TicketAsync(mine);
        // Were the two tickets equal, the other session's signature would be valid here and the
        // refusal below could not happen.
        Assert.NotEqual(mineTicket, otherTicket);
        Assert.Equal("ERROR", TestPortal.Status(await Increment(mine, "trips", 1, SessionTokens.Signature(otherTicket, TestPortal.Planck, 1))));
        Assert.Equal("OK", TestPortal.Status(await Increment(mine, "trips", 1, SessionTokens.Signature(mineTicket, TestPortal.Planck, 1))));
    }

    [SkippableFact]
    public async Task Counts_add_up_per_application_and_never_leave_the_32_bit_range()
    {
        var token = await portal.CreateTokenAsync();
        var ticket = await portal.TicketAsync(token);
        // Signs each increment correctly, so an error from it has some other cause.
        async Task<string?> Add(string key, int n) => TestPortal.Status(await Increment(token, key, n, SessionTokens.Signature(ticket, TestPortal.Planck, n)));

        // A counter that was never raised reads as an error, not as zero.
        Assert.Equal("ERROR", TestPortal.Status(await Get(token, "trips")));
        foreach (var n in new[] { 5, 7, -2 })
            Assert.Equal("OK", await Add("trips", n));
        Assert.Equal(10, (await Get(token, "trips")).GetProperty("count").GetInt32());

        Assert.Equal("OK", await Add("big", int.MaxValue));
        // The signature is valid, so this is refused for the sum alone: int.MaxValue + 1 does not
        // fit. Signatures wrap around, counts do not.
        var over = await Increment(token, "big", 1, SessionTokens.Signature(ticket, TestPortal.Planck, 1));
        Assert.Equal(("ERROR", "OUT_OF_RANGE"), (TestPortal.Status(over), over.GetProperty("code").GetString()));
        Assert.Equal(int.MaxValue, (await Get(token, "big")).GetProperty("count").GetInt32());
        // The refusal leaves the counter usable: its value is unchanged and can still go down.
        Assert.Equal("OK", await Add("big", -1));

        // A key must have 1 to `MaxCounterKey` characters; both limits are tried, along with the
        // longest key allowed.
        Assert.Equal("ERROR", await Add("", 1));
        Assert.Equal("ERROR", await Add(new string('k', MetricService.MaxCounterKey + 1), 1));
        Assert.Equal("OK", await Add(new string('k', MetricService.MaxCounterKey), 1));
    }

    [SkippableFact]
    public async Task An_application_gets_no_more_counters_than_its_settings_allow_but_keeps_counting_those_it_has()
    {
        const string uuid = "3e1d2c3b-4a59-4687-9a0b-1c2d3e4f5061";
        Assert.True(await portal.Store.AddAppAsync(new Storage.AppRecord(0, uuid, "Small", "1.0", "", true, true, 2, MaxCounters: 3)));
        // Asks for a token with the small app's uuid; `portal.CreateTokenAsync` would give one for
        // the test application, which has another cap.
        var token = await TestPortalClient.CreateTokenAsync(portal.Server.Address, uuid);
        var ticket = await portal.TicketAsync(token);
        async Task<JsonElement> Add(string key) => await Increment(token, key, 1, SessionTokens.Signature(ticket, TestPortal.Planck, 1));
        foreach (var key in new[] { "a", "b", "c" })
            Assert.Equal("OK", TestPortal.Status(await Add(key)));
        // A fourth distinct key goes over the cap of 3.
        var refused = await Add("d");
        Assert.Equal(("ERROR", "TOO_MANY_COUNTERS"), (TestPortal.Status(refused), refused.GetProperty("code").GetString()));
        Assert.Contains("3 counters", refused.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Equal("ERROR", TestPortal.Status(await Get(token, "d")));
        // Existing counters are not held back by the cap: `a` goes from 1 to 2, and the answer
        // carries the new count.
        Assert.Equal(2, (await Add("a")).GetProperty("count").GetInt32());
        // The cap is the application's own: the test application still makes new ones.
        var other = await portal.CreateTokenAsync();
        var otherTicket = await portal.TicketAsync(other);
        Assert.Equal("OK", TestPortal.Status(await Increment(other, "d", 1, SessionTokens.Signature(otherTicket, TestPortal.Planck, 1))));
    }

    [SkippableFact]
    public async Task Without_a_signing_constant_every_increment_is_refused()
    {
        // Needs a second portal, because the shared one is started with a signing constant.
        await using var unsigned = await TestPortal.StartAsync(o => o.Planck = null, storage: storage);
        var token = await unsigned.CreateTokenAsync();
        var ticket = await unsigned.TicketAsync(token);
        // Zero is tried so that a missing constant cannot pass for 0, and the usual test constant
        // so that no default takes its place.
        foreach (var planck in new[] { 0, TestPortal.Planck })
        {
            var answer = await unsigned.CallAsync("Metric", "incrementCounter", new JsonObject
            {
                ["key"] = "trips", ["increment"] = 1, ["signature"] = SessionTokens.Signature(ticket, planck, 1), ["token"] = token,
            });
            Assert.Equal("SIGNING_NOT_CONFIGURED", answer.GetProperty("code").GetString());
        }
    }
}

/// <summary>
/// The runner does not instantiate the abstract base, so the inherited tests run through this class
/// and the next.
/// </summary>
public sealed class CounterTestsOnSqlite() : CounterTests(StorageKind.Sqlite);

public sealed class CounterTestsOnPostgres() : CounterTests(StorageKind.Postgres);

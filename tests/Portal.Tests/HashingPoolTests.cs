/*
 * Checks that password hashing has a fixed capacity and that work beyond it is turned away at
 * once. The first test drives the pool directly, using events to hold its thread; the second sends
 * a burst of logins to a whole portal and looks at the HTTP codes.
 */
using System.Net;
using System.Text.Json.Nodes;
using Whistlestop.Portal.Accounts;

namespace Whistlestop.Portal.Tests;

public sealed class HashingPoolTests
{
    [Fact]
    public async Task Hashes_past_the_queue_are_refused_at_once_and_the_rest_all_run()
    {
        using var pool = new HashingPool(threads: 1, queued: 2);
        using var release = new ManualResetEventSlim();
        using var taken = new ManualResetEventSlim();
        // TryRun gives back a task when there is room and null when there is none. This job holds
        // the only thread until released; after 30 seconds it gives up and returns false, which
        // fails the test instead of hanging it.
        var running = pool.TryRun(() =>
        {
            taken.Set();
            return release.Wait(TimeSpan.FromSeconds(30));
        });
        Assert.NotNull(running);
        // The job must have left the queue before the queue is filled. Otherwise it could still
        // hold one of the two places, and the second queued job would be refused.
        Assert.True(taken.Wait(TimeSpan.FromSeconds(10)));
        // The one thread is busy; two wait and a third is turned away.
        var queued = new[] { pool.TryRun(() => 1), pool.TryRun(() => 2) };
        Assert.All(queued, Assert.NotNull);
        Assert.Null(pool.TryRun(() => 3));
        release.Set();
        Assert.True(await running!);
        var results = await Task.WhenAll(queued!);
        // WhenAll keeps the order of the tasks it was given, so this shows that each caller got
        // its own result, not which job ran first.
        Assert.Equal(new[] { 1, 2 }, results);
        // Once the queue has drained, the pool accepts work again.
        Assert.Equal(4, await pool.TryRun(() => 4)!);
    }

    [Fact]
    public async Task A_login_storm_past_the_queue_is_answered_503_while_other_calls_are_answered()
    {
        // Real cost per check; one thread and one waiting place, so a dozen logins at once overflow.
        await using var portal = await TestPortal.StartAsync(o => { o.HashingThreads = 1; o.HashingQueue = 1; o.LoginAttemptsPerAddress = 100; o.LoginAttemptsPerNick = 100; });
        var (salt, hash) = new PasswordHasher(200_000).Hash("storm-password-1");
        await portal.Store.AddUserAsync("Storm", "", salt, hash, 200_000, 0);
        var token = await portal.CreateTokenAsync();
        // ToList starts all twelve requests now; without it Select would send none until they were
        // awaited. Twelve stays well below the attempt limits of 100, so those limits do not get
        // in the way.
        var logins = Enumerable.Range(0, 12).Select(_ => portal.PostAsync("Token",
            TestPortal.Envelope("login", new JsonObject { ["token"] = token, ["login"] = "Storm", ["password"] = "storm-password-1" }))).ToList();
        // Asked and awaited before the logins are collected, so the portal has to answer while the
        // burst is under way.
        var status = await portal.CallAsync("ServerStatus", "getServerStatus", new JsonObject { ["token"] = token });
        Assert.Equal("OK", TestPortal.Status(status));
        var codes = (await Task.WhenAll(logins)).Select(r => r.Code).ToList();
        Assert.Contains(HttpStatusCode.ServiceUnavailable, codes);
        Assert.Contains(HttpStatusCode.OK, codes);
        // How many logins get through depends on timing, so only the two permitted codes are
        // fixed, each of which must occur at least once.
        Assert.All(codes, c => Assert.True(c is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, c.ToString()));
    }
}

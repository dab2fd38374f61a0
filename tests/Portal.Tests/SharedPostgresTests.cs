/*
 * Tests that several portal processes over one PostgreSQL database act as one portal under load,
 * in a registration race and in a save race. Each test takes a new database from PostgresServer,
 * has StartThree bring up the processes on it, and spreads its calls so that work begun at one
 * process goes on at another. The test that started the processes owns them and disposes them in
 * its finally block, whichever assertion failed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Whistlestop.Portal.Accounts;

using Whistlestop.Portal.Testing;

namespace Whistlestop.Portal.Tests;

/// <summary>Three portal processes on one PostgreSQL database, as a portal that outgrows one machine runs.</summary>
public sealed class SharedPostgresTests
{
    /// <summary>
    /// The processes get this number as WHISTLESTOP_PLANCK and the load test signs its increments
    /// with it, so both sides must use the same value.
    /// </summary>
    private const int Planck = 0x1234_5678;

    private static async Task<PortalProcess[]> StartThree(string connection)
    {
        var environment = new Dictionary<string, string> { ["Portal__ConnectionString"] = connection, ["WHISTLESTOP_PLANCK"] = Planck.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Portal__NewSessionsPerAddress"] = "1000" };
        // Started together, so they also race to migrate the empty database and to register the application.
        var starting = Enumerable.Range(0, 3).Select(_ => PortalProcess.ServeAsync(["--urls", "http://127.0.0.1:0", "--app-uuid", TestPortal.AppUuid], environment));
        // Select is lazy, so the processes start as WhenAll walks the query, none waiting for
        // another to be ready. Port 0 lets the system pick each port, which is why callers read
        // Address.
        return await Task.WhenAll(starting);
    }

    [SkippableFact]
    public async Task Under_a_few_hundred_clients_spread_over_three_processes_no_request_fails_and_no_increment_is_lost()
    {
        var connection = PostgresServer.NewDatabase();
        var portals = await StartThree(connection);
        try
        {
            const int clients = 300, rounds = 20;
            var tokens = new string[clients];
            var tickets = new int[clients];
            for (var i = 0; i < clients; i++)
            {
                // A session made at one process is good at the others: they share it through the database.
                tokens[i] = await TestPortalClient.CreateTokenAsync(portals[i % 3].Address!);
                // Client 0 gets its token at process 0 and its ticket at process 1, client 2 at
                // processes 2 and 0. The signatures below are made from the ticket.
                tickets[i] = await TestPortalClient.TicketAsync(portals[(i + 1) % 3].Address!, tokens[i]);
            }
            var failures = new ConcurrentQueue<string>();
            var counted = 0L;
            // The deadline is looked at only between rounds and is not passed to the calls, so a
            // call under way still runs to its end.
            using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                for (var r = 0; r < rounds && !deadline.IsCancellationRequested; r++)
                {
                    // Steps run from 1 to 5, and each round moves the client to the next process:
                    // client 4 in round 3 adds 1 + 7 % 5 = 3 at process 7 % 3 = 1.
                    var increment = 1 + (i + r) % 5;
                    var portal = portals[(i + r) % 3].Address!;
                    var answer = await TestPortalClient.CallAsync(portal, "Metric", "incrementCounter", new JsonObject
                    {
                        ["key"] = "trips", ["increment"] = increment, ["signature"] = SessionTokens.Signature(tickets[i], Planck, increment), ["token"] = tokens[i],
                    });
                    // Only increments answered OK are summed, with Interlocked because the tasks
                    // share the sum. Other answers are kept whole so that the failed assertion
                    // shows them.
                    if (TestPortal.Status(answer) == "OK")
                        Interlocked.Add(ref counted, increment);
                    else
                        failures.Enqueue(answer.GetRawText());
                    var status = await TestPortalClient.CallAsync(portal, "ServerStatus", "getServerStatus", new JsonObject { ["token"] = tokens[i] });
                    if (TestPortal.Status(status) != "OK")
                        failures.Enqueue(status.GetRawText());
                }
            })));
            // Checked first, because a load cut short would also make the sums below differ and
            // hide the cause.
            Assert.False(deadline.IsCancellationRequested, "the load did not finish in its time");
            Assert.Empty(failures);
            // 20 rounds hold four full cycles of 1 to 5, so each client adds 4 * 15 = 60 and all
            // 300 add 18000.
            long expected = 0;
            for (var i = 0; i < clients; i++)
                for (var r = 0; r < rounds; r++)
                    expected += 1 + (i + r) % 5;
            Assert.Equal(expected, counted);
            // The sum above comes from the answers; this asks each process for the stored count,
            // so one that reads a stale value fails too.
            foreach (var portal in portals)
            {
                var count = await TestPortalClient.CallAsync(portal.Address!, "Metric", "getCounter", new JsonObject { ["token"] = tokens[0], ["key"] = "trips" });
                Assert.Equal(expected, count.GetProperty("count").GetInt64());
            }
        }
        finally
        {
            foreach (var portal in portals)
                portal.Dispose();
        }
    }

    [SkippableFact]
    public async Task One_nick_registered_at_three_processes_at_once_makes_one_account()
    {
        var connection = PostgresServer.NewDatabase();
        var portals = await StartThree(connection);
        try
        {
            var forms = new List<(HttpClient Http, FormUrlEncodedContent Form)>();
            foreach (var portal in portals)
            {
                // Each client has its own cookie container, so what the page sets goes back with
                // that client's post.
                var http = new HttpClient(new HttpClientHandler { UseCookies = true }) { BaseAddress = portal.Address };
                var page = await http.GetStringAsync("/register");
                // Takes the first name in the page that is directly followed by a value and posts
                // that pair back, decoded because the page holds the value HTML-encoded.
                var token = Regex.Match(page, "name=\"([^\"]+)\" value=\"([^\"]+)\"");
                forms.Add((http, new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    [token.Groups[1].Value] = WebUtility.HtmlDecode(token.Groups[2].Value),
                    ["nick"] = "Twin", ["password"] = "a-good-password-7", ["password2"] = "a-good-password-7",
                })));
            }
            var answers = await Task.WhenAll(forms.Select(f => f.Http.PostAsync("/register", f.Form)));
            // One 200 and two 422 account for all three answers; which process wins is left open.
            Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
            Assert.Equal(2, answers.Count(a => a.StatusCode == HttpStatusCode.UnprocessableEntity));
            foreach (var (http, form) in forms)
            {
                http.Dispose();
                form.Dispose();
            }
        }
        finally
        {
            foreach (var portal in portals)
                portal.Dispose();
        }
    }

    [SkippableFact]
    public async Task Two_saves_of_one_slot_at_two_processes_at_once_leave_one_of_them_whole()
    {
        var connection = PostgresServer.NewDatabase();
        var (code, output) = await PortalProcess.RunAsync(["add-user", TestPortal.Nick], TestPortal.Password + "\n",
            new Dictionary<string, string> { ["Portal__ConnectionString"] = connection });
        Assert.True(code == 0, output);
        var portals = await StartThree(connection);
        try
        {
            var token = await TestPortalClient.CreateTokenAsync(portals[0].Address!);
            var login = await TestPortalClient.CallAsync(portals[0].Address!, "Token", "login",
                new JsonObject { ["token"] = token, ["login"] = TestPortal.Nick, ["password"] = TestPortal.Password });
            Assert.Equal("success", TestPortal.Status(login));
            // Each part carries its writer's name, as in "a3 5", so a slot mixed from two saves
            // would show.
            static JsonObject Save(string token, string who) => new()
            {
                ["token"] = token, ["slotNumber"] = 1, ["metaData"] = who,
                ["data"] = new JsonArray([.. Enumerable.Range(0, 8).Select(p => (JsonNode)new JsonObject { ["name"] = $"part{p}", ["state"] = $"{who} {p}" })]),
            };
            for (var round = 0; round < 20; round++)
            {
                var a = $"a{round}";
                var b = $"b{round}";
                var answers = await Task.WhenAll(
                    TestPortalClient.CallAsync(portals[1].Address!, "AppState", "saveAppState", Save(token, a)),
                    TestPortalClient.CallAsync(portals[2].Address!, "AppState", "saveAppState", Save(token, b)));
                // Both saves must be accepted: the one that loses is replaced, not refused.
                Assert.All(answers, x => Assert.Equal("OK", TestPortal.Status(x)));
                var list = await TestPortalClient.CallAsync(portals[0].Address!, "AppState", "getAppStates", new JsonObject { ["token"] = token });
                // The metadata says who won, and each part must agree: if b3 won, part 5 must read
                // "b3 5". States are sent as plain text but come back in base64.
                var winner = Assert.Single(list.GetProperty("slots").EnumerateArray()).GetProperty("metadata").GetString();
                Assert.Contains(winner, new[] { a, b });
                for (var p = 0; p < 8; p++)
                {
                    var load = await TestPortalClient.CallAsync(portals[0].Address!, "AppState", "loadAppState",
                        new JsonObject { ["token"] = token, ["slotNumber"] = 1, ["resourceName"] = $"part{p}" });
                    Assert.Equal($"{winner} {p}", Encoding.UTF8.GetString(Convert.FromBase64String(load.GetProperty("state").GetString()!)));
                }
            }
        }
        finally
        {
            foreach (var portal in portals)
                portal.Dispose();
        }
    }
}

/*
 * Puts one portal under the load of 200 concurrent clients, on the storage kind that each sealed
 * subclass passes to the shared abstract test. Sessions and tickets are prepared one after
 * another, then a task per client waits at a semaphore until all are released together. Wrong
 * answers collect in a queue while the tasks run. The counter total, a sample of saved states and
 * the captured log are checked only after every task has ended.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Whistlestop.Portal.Accounts;

namespace Whistlestop.Portal.Tests;

public abstract class LoadTests(StorageKind storage)
{
    [SkippableFact]
    public async Task Two_hundred_clients_at_once_all_get_answers_and_every_increment_counts()
    {
        const int clients = 200, rounds = 10;
        var log = new CapturedLog();
        // Client i saves to slot i, so 200 slots cover 0 to 199. The set-up logs in 200 times from
        // this one process, so the login and session limits are raised to match.
        await using var portal = await TestPortal.StartAsync(o => { o.DefaultSaveSlots = clients; o.LoginAttemptsPerAddress = o.LoginAttemptsPerNick = o.NewSessionsPerAddress = clients; }, b => b.AddProvider(log).SetMinimumLevel(LogLevel.Debug), storage);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = portal.Server.Address };
        var failures = new ConcurrentQueue<string>();
        using var start = new SemaphoreSlim(0);

        // Queues a wrong answer instead of throwing, so a client goes on with its rounds and the
        // final assertion shows all the failures together.
        async Task<JsonNodeAnswer> Call(string service, string method, JsonObject data)
        {
            using var content = new StringContent(TestPortal.Envelope(method, data), Encoding.UTF8, "application/json");
            using var response = await http.PostAsync($"/rest/{service}/amfJson", content);
            var body = await response.Content.ReadAsStringAsync();
            // The body is parsed only after a success code, because an error answer need not be
            // JSON.
            var status = response.IsSuccessStatusCode
                ? JsonNode.Parse(body)!["bodies"]![0]!["data"]![0]!["status"]?.GetValue<string>()
                : null;
            if (!response.IsSuccessStatusCode || status is not ("OK" or "success"))
                failures.Enqueue($"{method}: {(int)response.StatusCode} {body}");
            return new JsonNodeAnswer(body);
        }

        var tokens = new string[clients];
        var tickets = new int[clients];
        for (var i = 0; i < clients; i++)
        {
            tokens[i] = await portal.LoggedInTokenAsync();
            tickets[i] = await portal.TicketAsync(tokens[i]);
        }
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            await start.WaitAsync();
            for (var r = 0; r < rounds; r++)
            {
                await Call("ServerStatus", "getServerStatus", new JsonObject { ["token"] = tokens[i] });
                await Call("AppState", "saveAppState", new JsonObject
                {
                    ["token"] = tokens[i], ["slotNumber"] = i, ["metaData"] = $"round {r}",
                    ["data"] = new JsonArray(new JsonObject { ["name"] = "train", ["state"] = $"client {i} round {r}" }),
                });
                // All clients add to the same key, so their increments compete. The signed amount
                // must equal the one sent, here 2.
                await Call("Metric", "incrementCounter", new JsonObject
                {
                    ["key"] = "trips", ["increment"] = 2, ["signature"] = SessionTokens.Signature(tickets[i], TestPortal.Planck, 2), ["token"] = tokens[i],
                });
                await Call("AppState", "loadAppState", new JsonObject { ["token"] = tokens[i], ["slotNumber"] = i, ["resourceName"] = "train" });
            }
        })).ToArray();
        // One permit per waiting task; with fewer, some would wait forever and WhenAll would never
        // finish.
        start.Release(clients);
        await Task.WhenAll(tasks);

        Assert.Empty(failures);
        var count = await portal.CallAsync("Metric", "getCounter", new JsonObject { ["token"] = tokens[0], ["key"] = "trips" });
        // 200 clients x 10 rounds x 2 = 4000; a lost update would leave less.
        Assert.Equal(clients * rounds * 2, count.GetProperty("count").GetInt32());
        // Samples clients 0, 37, 74, 111, 148 and 185, whose slots must hold the last round, such
        // as "client 37 round 9".
        for (var i = 0; i < clients; i += 37)
        {
            var state = await portal.CallAsync("AppState", "loadAppState", new JsonObject { ["token"] = tokens[i], ["slotNumber"] = i, ["resourceName"] = "train" });
            Assert.Equal($"client {i} round {rounds - 1}", Encoding.UTF8.GetString(Convert.FromBase64String(state.GetProperty("state").GetString()!)));
        }
        // Looks for lock trouble at Debug level too, so contention that was logged but still
        // answered well fails the test.
        Assert.DoesNotContain(log.Lines, l => l.Contains("locked", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
    }

    private sealed record JsonNodeAnswer(string Body);
}

public sealed class LoadTestsOnSqlite() : LoadTests(StorageKind.Sqlite);

public sealed class LoadTestsOnPostgres() : LoadTests(StorageKind.Postgres);

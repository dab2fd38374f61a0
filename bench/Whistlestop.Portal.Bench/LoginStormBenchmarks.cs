/*
 * Times getServerStatus calls one by one, once on an idle portal and once while background loops
 * keep posting logins to it. Setup starts the portal in a temporary folder, adds a user, builds
 * the status request and, when Storm is set, starts the loops and gives them three seconds before
 * measuring begins. The loops share one login body and run until Cleanup cancels stop. They count
 * their answers in logins and busy, which Cleanup prints after the loops have ended.
 */
using System.Net;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.Extensions.Logging;
using Whistlestop.Portal.Accounts;

namespace Whistlestop.Portal.Bench;

/// <summary>
/// Single getServerStatus calls, idle and during a storm of logins that keeps the password-hashing pool at its bound
/// (as many logins in flight as it has threads and waiting places, each with the real hash cost). Every iteration is
/// one call, so the percentile columns are percentiles of single calls.
/// </summary>
[Config(typeof(Config))]
public class LoginStormBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // With 2000 samples of one call each, about 20 lie above P99, so that column does not
            // hang on one or two slow calls.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(50).WithIterationCount(2000));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, new Percentile99Column(), StatisticColumn.Max);
        }
    }

    [Params(false, true)]
    public bool Storm { get; set; }

    private string folder = "";
    private PortalServer portal = null!;
    private Uri statusAddress = null!;
    private byte[] statusBody = [];
    private readonly CancellationTokenSource stop = new();
    private Task[] storm = [];
    /// <summary>
    /// Both counters are raised by many loops at once, hence Interlocked; Cleanup reads them only
    /// after WhenAll.
    /// </summary>
    private int logins;
    private int busy;

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Directory.CreateTempSubdirectory("whistlestop-bench-").FullName;
        const string uuid = "771bb9a5-082d-4298-872f-fed5d93009db";
        var options = new PortalOptions
        {
            DatabasePath = Path.Combine(folder, "portal.db"), AppUuid = uuid, Planck = 1,
            LoginAttemptsPerNick = int.MaxValue, LoginAttemptsPerAddress = int.MaxValue,
        };
        portal = await PortalServer.StartAsync(options, "http://127.0.0.1:0", b => b.SetMinimumLevel(LogLevel.Error));
        var hasher = new PasswordHasher(options.PasswordIterations);
        var (salt, hash) = hasher.Hash("blue-engine-7");
        await portal.Store.AddUserAsync("Marta", "", salt, hash, hasher.Iterations, 0);
        var tokenAddress = new Uri(portal.Address, "/rest/Token/amfJson");
        // Called once for the status body and once for the storm's login body, so each fetches a
        // token of its own.
        async Task<string> NewToken()
        {
            var created = await Loopback.PostAsync(tokenAddress, Loopback.Utf8(Loopback.Envelope("createToken", new JsonObject { ["appUuid"] = uuid })));
            return JsonNode.Parse(created)!["bodies"]![0]!["data"]![0]!["flashvars"]!["token"]!.GetValue<string>();
        }
        statusAddress = new Uri(portal.Address, "/rest/ServerStatus/amfJson");
        statusBody = Loopback.Utf8(Loopback.Envelope("getServerStatus", new JsonObject { ["token"] = await NewToken() }));
        if (!(await Loopback.PostAsync(statusAddress, statusBody)).Contains("\"status\":\"OK\"", StringComparison.Ordinal))
            throw new InvalidOperationException("getServerStatus did not answer OK.");
        // Without a storm the task array stays empty, and Cleanup's wait on it ends at once.
        if (!Storm)
            return;

        var login = Loopback.Utf8(Loopback.Envelope("login", new JsonObject { ["token"] = await NewToken(), ["login"] = "Marta", ["password"] = "blue-engine-7" }));
        // Each loop has one login in flight at a time, so the number of loops bounds the
        // concurrent logins: 4 threads and 8 queue places, say, would give 12.
        storm = [.. Enumerable.Range(0, options.HashingThreads + options.HashingQueue).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var content = new ByteArrayContent(login);
                content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                // Posted directly because Loopback.PostAsync would throw on a 503, which is
                // expected here: it is counted and the loop goes on. Any other failure ends that
                // loop and surfaces when Cleanup awaits storm.
                using var response = await Loopback.Http.PostAsync(tokenAddress, content).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                    Interlocked.Increment(ref busy);
                else if (response.IsSuccessStatusCode)
                    Interlocked.Increment(ref logins);
                else
                    throw new InvalidOperationException($"A login answered {(int)response.StatusCode}.");
            }
        }))];
        // Until every hashing thread is busy and the queue has filled.
        await Task.Delay(TimeSpan.FromSeconds(3));
    }

    [Benchmark]
    public Task<string> GetServerStatus() => Loopback.PostAsync(statusAddress, statusBody);

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // The loops look at stop only between requests, so the wait below lets logins in flight
        // finish while the portal still runs.
        stop.Cancel();
        try
        {
            await Task.WhenAll(storm);
        }
        finally
        {
            // Reached even if a loop failed, so the portal is still stopped and the folder
            // deleted.
            if (Storm)
                Console.WriteLine($"// storm: {logins} logins answered, {busy} answered 503");
            await portal.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}

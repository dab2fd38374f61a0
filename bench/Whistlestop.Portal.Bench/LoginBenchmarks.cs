/*
 * Times a password login against a portal started in the same process, posted as JSON over HTTP to
 * a loopback port. Setup starts the portal on a database in a temporary folder, stores one user
 * directly, fetches a token over HTTP and builds both request bodies ahead, so the timed methods
 * only post ready bytes and read the answer. The two bodies share token and password and differ in
 * the nick alone. Cleanup stops the portal before it deletes the folder.
 */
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
/// One login over loopback with the real hash cost (PBKDF2-HMAC-SHA256, 600,000 iterations). Every iteration is a
/// single login, so the percentile columns are percentiles of single logins.
/// </summary>
[Config(typeof(Config))]
public class LoginBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // With one invocation per iteration each of the 200 samples is a single login, so P99
            // rests on about the two slowest; the five warm-up logins are not counted.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(5).WithIterationCount(200));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, new Percentile99Column(), StatisticColumn.Max);
        }
    }

    private string folder = "";
    private PortalServer portal = null!;
    private Uri tokenAddress = null!;
    private byte[] good = [];
    private byte[] unknownNick = [];

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Directory.CreateTempSubdirectory("whistlestop-bench-").FullName;
        const string uuid = "771bb9a5-082d-4298-872f-fed5d93009db";
        // A run sends over 200 logins for one nick from one address, so both attempt limits are
        // raised out of the way.
        var options = new PortalOptions
        {
            DatabasePath = Path.Combine(folder, "portal.db"), AppUuid = uuid, Planck = 1,
            LoginAttemptsPerNick = int.MaxValue, LoginAttemptsPerAddress = int.MaxValue,
        };
        portal = await PortalServer.StartAsync(options, "http://127.0.0.1:0", b => b.SetMinimumLevel(LogLevel.Warning));
        var hasher = new PasswordHasher(options.PasswordIterations);
        var (salt, hash) = hasher.Hash("blue-engine-7");
        await portal.Store.AddUserAsync("Marta", "", salt, hash, hasher.Iterations, 0);
        tokenAddress = new Uri(portal.Address, "/rest/Token/amfJson");
        var created = await Loopback.PostAsync(tokenAddress, Loopback.Utf8(Loopback.Envelope("createToken", new JsonObject { ["appUuid"] = uuid })));
        var token = JsonNode.Parse(created)!["bodies"]![0]!["data"]![0]!["flashvars"]!["token"]!.GetValue<string>();
        good = Loopback.Utf8(Loopback.Envelope("login", new JsonObject { ["token"] = token, ["login"] = "Marta", ["password"] = "blue-engine-7" }));
        unknownNick = Loopback.Utf8(Loopback.Envelope("login", new JsonObject { ["token"] = token, ["login"] = "Nobody", ["password"] = "blue-engine-7" }));
        // PostAsync throws only on a non-success status, so the body is checked as well before
        // anything is timed.
        if (!(await Loopback.PostAsync(tokenAddress, good)).Contains("\"status\":\"success\"", StringComparison.Ordinal))
            throw new InvalidOperationException("The login did not succeed.");
    }

    [Benchmark(Baseline = true)]
    public Task<string> Login() => Loopback.PostAsync(tokenAddress, good);

    /// <summary>An unknown nick costs about what a known one does, so timing tells nobody which nicks exist.</summary>
    [Benchmark]
    public Task<string> LoginUnknownNick() => Loopback.PostAsync(tokenAddress, unknownNick);

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await portal.DisposeAsync();
        // Pooled SQLite connections can keep the database file open, and on Windows the delete
        // would then fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

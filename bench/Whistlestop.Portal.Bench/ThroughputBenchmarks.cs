using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Whistlestop.Portal.Accounts;

namespace Whistlestop.Portal.Bench;

/// <summary>
/// getServerStatus and incrementCounter through the whole portal on its SQLite file, beside a minimal ASP.NET Core
/// endpoint that parses the same body and answers the same bytes (getServerStatus's answer with the time of now).
/// All three take the same burst of concurrent clients, each with a session of its own; one operation is one
/// request, so requests per second is 1 s divided by the mean.
/// </summary>
[MemoryDiagnoser]
public class ThroughputBenchmarks
{
    public const int Clients = 64;
    public const int PerClient = 50;
    private const int Planck = 0x2468_ACE0;

    private string folder = "";
    private PortalServer portal = null!;
    private WebApplication minimal = null!;
    private Uri portalStatus = null!;
    private Uri portalMetric = null!;
    private Uri minimalAddress = null!;
    private byte[][] statusBodies = [];
    private byte[][] incrementBodies = [];

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Directory.CreateTempSubdirectory("whistlestop-bench-").FullName;
        const string uuid = "771bb9a5-082d-4298-872f-fed5d93009db";
        portal = await PortalServer.StartAsync(new PortalOptions
            {
                DatabasePath = Path.Combine(folder, "portal.db"), AppUuid = uuid, Planck = Planck, NewSessionsPerAddress = int.MaxValue,
            },
            "http://127.0.0.1:0", b => b.SetMinimumLevel(LogLevel.Warning));
        portalStatus = new Uri(portal.Address, "/rest/ServerStatus/amfJson");
        portalMetric = new Uri(portal.Address, "/rest/Metric/amfJson");
        statusBodies = new byte[Clients][];
        incrementBodies = new byte[Clients][];
        for (var c = 0; c < Clients; c++)
        {
            var created = await Loopback.PostAsync(new Uri(portal.Address, "/rest/Token/amfJson"),
                Loopback.Utf8(Loopback.Envelope("createToken", new JsonObject { ["appUuid"] = uuid })));
            var token = JsonNode.Parse(created)!["bodies"]![0]!["data"]![0]!["flashvars"]!["token"]!.GetValue<string>();
            var config = await Loopback.PostAsync(new Uri(portal.Address, "/rest/AppConfig/amfJson"),
                Loopback.Utf8(Loopback.Envelope("getAppConfig", new JsonObject { ["token"] = token })));
            var ticket = JsonNode.Parse(config)!["bodies"]![0]!["data"]![0]!["flashvars"]!["sessionTicket"]!.GetValue<int>();
            statusBodies[c] = Loopback.Utf8(Loopback.Envelope("getServerStatus", new JsonObject { ["token"] = token }));
            incrementBodies[c] = Loopback.Utf8(Loopback.Envelope("incrementCounter", new JsonObject
            {
                ["key"] = "trips", ["increment"] = 1, ["signature"] = SessionTokens.Signature(ticket, Planck, 1), ["token"] = token,
            }));
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        minimal = builder.Build();
        minimal.Urls.Add("http://127.0.0.1:0");
        minimal.MapPost("/rest/{service}/amfJson", async (HttpContext context) =>
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body, default, context.RequestAborted);
            var token = document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].GetProperty("token").GetString();
            if (string.IsNullOrEmpty(token))
                return Results.BadRequest();
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(
                $$"""{"version":3,"headers":[],"bodies":[{"targetURI":"/1/onResult","responseURI":"","data":[{"status":"OK","now":{{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}}}]}]}""",
                "application/json; charset=utf-8");
        });
        await minimal.StartAsync();
        minimalAddress = new Uri(new Uri(minimal.Urls.First()), "/rest/ServerStatus/amfJson");

        // A wrong answer must stop the run rather than be timed; both answer the same bytes but for the time.
        static string Shape(string answer) => System.Text.RegularExpressions.Regex.Replace(answer, "\"now\":[0-9]+", "\"now\":0");
        var fromPortal = Shape(await Loopback.PostAsync(portalStatus, statusBodies[0]));
        if (!fromPortal.Contains("\"status\":\"OK\"", StringComparison.Ordinal) || fromPortal != Shape(await Loopback.PostAsync(minimalAddress, statusBodies[0])))
            throw new InvalidOperationException($"getServerStatus answered {fromPortal}, not what the minimal endpoint answers.");
        if (!(await Loopback.PostAsync(portalMetric, incrementBodies[0])).Contains("\"code\":\"INCREMENTED\"", StringComparison.Ordinal))
            throw new InvalidOperationException("incrementCounter did not answer INCREMENTED.");

        // The client, Kestrel and the JSON reader are shared by all three: without this, whichever is measured first
        // pays for their compiling (the minimal endpoint's first iterations ran at a third of its later rate).
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            await Burst(minimalAddress, statusBodies);
            await Burst(portalStatus, statusBodies);
            await Burst(portalMetric, incrementBodies);
        }
    }

    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(6);

    private static Task Burst(Uri address, byte[][] bodies) =>
        Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            for (var i = 0; i < PerClient; i++)
                await Loopback.PostAsync(address, bodies[c]).ConfigureAwait(false);
        })));

    [Benchmark(Baseline = true, OperationsPerInvoke = Clients * PerClient)]
    public Task MinimalEndpoint() => Burst(minimalAddress, statusBodies);

    [Benchmark(OperationsPerInvoke = Clients * PerClient)]
    public Task GetServerStatus() => Burst(portalStatus, statusBodies);

    [Benchmark(OperationsPerInvoke = Clients * PerClient)]
    public Task IncrementCounter() => Burst(portalMetric, incrementBodies);

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await portal.DisposeAsync();
        await minimal.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

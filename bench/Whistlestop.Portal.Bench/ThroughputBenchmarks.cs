using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Whistlestop.Portal.Bench;

/// <summary>
/// getServerStatus through the whole portal (envelope parsing, token lookup in SQLite, answer writing) beside a
/// minimal ASP.NET Core endpoint on the same kind of address that answers a fixed envelope without reading the
/// request. Both take the same burst of concurrent clients; one operation is one request, so requests per second
/// is 1 s divided by the mean.
/// </summary>
[MemoryDiagnoser]
public class ThroughputBenchmarks
{
    public const int Clients = 64;
    public const int PerClient = 50;

    private static readonly string FixedAnswer =
        """{"version":3,"headers":[],"bodies":[{"targetURI":"/1/onResult","responseURI":"","data":[{"status":"OK","now":0}]}]}""";

    private string folder = "";
    private PortalServer portal = null!;
    private WebApplication minimal = null!;
    private Uri portalAddress = null!;
    private Uri minimalAddress = null!;
    private byte[] statusBody = [];

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Directory.CreateTempSubdirectory("whistlestop-bench-").FullName;
        const string uuid = "771bb9a5-082d-4298-872f-fed5d93009db";
        portal = await PortalServer.StartAsync(new PortalOptions { DatabasePath = Path.Combine(folder, "portal.db"), AppUuid = uuid, Planck = 1 },
            "http://127.0.0.1:0", b => b.SetMinimumLevel(LogLevel.Warning));
        portalAddress = new Uri(portal.Address, "/rest/ServerStatus/amfJson");
        var created = await Loopback.PostAsync(new Uri(portal.Address, "/rest/Token/amfJson"),
            Loopback.Utf8(Loopback.Envelope("createToken", new JsonObject { ["appUuid"] = uuid })));
        var token = JsonNode.Parse(created)!["bodies"]![0]!["data"]![0]!["flashvars"]!["token"]!.GetValue<string>();
        statusBody = Loopback.Utf8(Loopback.Envelope("getServerStatus", new JsonObject { ["token"] = token }));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        minimal = builder.Build();
        minimal.Urls.Add("http://127.0.0.1:0");
        minimal.MapPost("/rest/{service}/amfJson", () => Results.Text(FixedAnswer, "application/json"));
        await minimal.StartAsync();
        minimalAddress = new Uri(new Uri(minimal.Urls.First()), "/rest/ServerStatus/amfJson");

        // A wrong answer must stop the run rather than be timed.
        if (!(await Loopback.PostAsync(portalAddress, statusBody)).Contains("\"status\":\"OK\"", StringComparison.Ordinal))
            throw new InvalidOperationException("getServerStatus did not answer OK.");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Clients * PerClient)]
    public Task MinimalEndpoint() => Loopback.Burst(Clients, PerClient, () => Loopback.PostAsync(minimalAddress, statusBody));

    [Benchmark(OperationsPerInvoke = Clients * PerClient)]
    public Task GetServerStatus() => Loopback.Burst(Clients, PerClient, () => Loopback.PostAsync(portalAddress, statusBody));

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await portal.DisposeAsync();
        await minimal.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

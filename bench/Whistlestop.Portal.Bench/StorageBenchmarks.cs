/*
 * Launches one or three portal processes on a common database and drives them with concurrent
 * clients from this process. Setup runs anew for each combination of storage and process count:
 * Serve starts a process and returns the address it announces, then each client gets its own token
 * and ready request bodies. Both benchmarks go through Burst, which pairs an address array with a
 * body array. Cleanup ends the processes before it deletes their folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Testing;

namespace Whistlestop.Portal.Bench;

/// <summary>
/// getServerStatus and incrementCounter on SQLite and on PostgreSQL, served by one portal process or by three that
/// share the database, in one run. The portals are real processes of the portal program; the clients (64 at once,
/// 50 requests each, spread over the processes in turn) run in the benchmark's process. One operation is one
/// request, so requests per second = 1 s / Mean.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public partial class StorageBenchmarks
{
    public const int Clients = 64;
    public const int PerClient = 50;
    /// <summary>
    /// Reaches the portals through their environment and also signs the increments in Setup, so
    /// both sides must work from this one value.
    /// </summary>
    private const int Planck = 0x2468_ACE0;
    private const string Uuid = "771bb9a5-082d-4298-872f-fed5d93009db";

    public enum Storage { Sqlite, Postgres }

    [Params(Storage.Sqlite, Storage.Postgres)]
    public Storage Store { get; set; }

    [Params(1, 3)]
    public int Processes { get; set; }

    private readonly List<Process> portals = [];
    private string folder = "";
    private Uri[] status = [];
    private Uri[] metric = [];
    /// <summary>
    /// Indexed by client: entry c carries the token of client c.
    /// </summary>
    private byte[][] statusBodies = [];
    private byte[][] incrementBodies = [];

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Directory.CreateTempSubdirectory("whistlestop-bench-").FullName;
        var environment = new Dictionary<string, string> { ["WHISTLESTOP_PLANCK"] = Planck.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // The database is chosen once, and the same dictionary goes to each process, which is what
        // makes them share it. The double underscore stands for the colon of a .NET configuration
        // key, as in Portal:Database.
        if (Store == Storage.Postgres)
            environment["Portal__ConnectionString"] = PostgresServer.CreateDatabase();
        else
            environment["Portal__Database"] = Path.Combine(folder, "portal.db");
        var addresses = new List<Uri>();
        for (var i = 0; i < Processes; i++)
            addresses.Add(await Serve(environment));
        status = [.. addresses.Select(a => new Uri(a, "/rest/ServerStatus/amfJson"))];
        metric = [.. addresses.Select(a => new Uri(a, "/rest/Metric/amfJson"))];

        statusBodies = new byte[Clients][];
        incrementBodies = new byte[Clients][];
        for (var c = 0; c < Clients; c++)
        {
            // With three processes client 4 gets its token from process 1, yet Burst sends it to
            // all three, so a token has to be valid beyond the process that issued it.
            var created = await Loopback.PostAsync(new Uri(addresses[c % Processes], "/rest/Token/amfJson"),
                Loopback.Utf8(Loopback.Envelope("createToken", new JsonObject { ["appUuid"] = Uuid })));
            var token = JsonNode.Parse(created)!["bodies"]![0]!["data"]![0]!["flashvars"]!["token"]!.GetValue<string>();
            var config = await Loopback.PostAsync(new Uri(addresses[c % Processes], "/rest/AppConfig/amfJson"),
                Loopback.Utf8(Loopback.Envelope("getAppConfig", new JsonObject { ["token"] = token })));
            var ticket = JsonNode.Parse(config)!["bodies"]![0]!["data"]![0]!["flashvars"]!["sessionTicket"]!.GetValue<int>();
            statusBodies[c] = Loopback.Utf8(Loopback.Envelope("getServerStatus", new JsonObject { ["token"] = token }));
            // Signed once from this client's session ticket; the same bytes then serve for all of
            // its increments.
            incrementBodies[c] = Loopback.Utf8(Loopback.Envelope("incrementCounter", new JsonObject
            {
                ["key"] = "trips", ["increment"] = 1, ["signature"] = SessionTokens.Signature(ticket, Planck, 1), ["token"] = token,
            }));
        }
        if (!(await Loopback.PostAsync(metric[0], incrementBodies[0])).Contains("\"status\":\"OK\"", StringComparison.Ordinal))
            throw new InvalidOperationException("incrementCounter did not answer OK.");
    }

    /// <summary>
    /// A client waits for each answer before its next request, so at most 64 are in flight. With
    /// three processes client 5 starts at process 2, then goes to 0 and 1. A failed request faults
    /// the whole burst.
    /// </summary>
    private Task Burst(Uri[] addresses, byte[][] bodies) =>
        Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            for (var i = 0; i < PerClient; i++)
                await Loopback.PostAsync(addresses[(c + i) % addresses.Length], bodies[c]).ConfigureAwait(false);
        })));

    /// <summary>
    /// One invocation sends 64 × 50 = 3,200 requests, and the reported time is divided by that; a
    /// mean of 50 µs is 20,000 requests per second.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Clients * PerClient)]
    public Task GetServerStatus() => Burst(status, statusBodies);

    [Benchmark(OperationsPerInvoke = Clients * PerClient)]
    public Task IncrementCounter() => Burst(metric, incrementBodies);

    private async Task<Uri> Serve(Dictionary<string, string> environment)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "whistlestop-portal.dll"), "--urls", "http://127.0.0.1:0", "--app-uuid", Uuid })
            info.ArgumentList.Add(arg);
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        // The line announcing the address is logged by this category at Information; under the
        // Warning default it would be dropped and Serve would time out.
        info.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        var process = Process.Start(info)!;
        // Listed before the wait, so Cleanup also finds a process that never announced an address.
        portals.Add(process);
        // Without this option the rest of Setup could run inside the output callback and hold up
        // the reading.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A null line marks the end of a stream. Both streams report here, so a second match must
        // be harmless, hence TrySetResult.
        void Line(string? line)
        {
            if (line is not null && Listening().Match(line) is { Success: true } match)
                listening.TrySetResult(new Uri(match.Groups[1].Value));
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        // Both pipes are read for as long as the process runs; a full, unread pipe would block the
        // portal.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return await listening.Task.WaitAsync(TimeSpan.FromMinutes(1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var process in portals)
        {
            process.Kill();
            // Kill only asks for the end; the wait makes sure the process has let go of its
            // database file before the folder is deleted.
            process.WaitForExit();
            process.Dispose();
        }
        portals.Clear();
        Directory.Delete(folder, recursive: true);
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();
}

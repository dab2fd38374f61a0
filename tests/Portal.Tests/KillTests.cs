/*
 * Kills a portal process in the middle of many saves and checks that its SQLite file kept what it
 * had confirmed. Ten clients save to one slot each and note the highest sequence number
 * acknowledged for it. After the kill the test opens the file itself through SqliteStore, reads
 * the sequence number back from each slot's metadata and recomputes the payloads that save must
 * have written. The process has to be gone and the clients finished before the comparison starts.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal.Tests;

public sealed class KillTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whistlestop-portal-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The text depends only on its arguments, so the expected state can be rebuilt after the kill.
    /// Save 27 is filled with 'b' (27 % 26 = 1), as save 1 is, but the number in the prefix keeps
    /// them apart.
    /// </summary>
    private static string Payload(int slot, int seq, int part) => $"slot {slot} save {seq} part {part} " + new string((char)('a' + (seq % 26)), 2000);

    [Fact]
    public async Task Killed_during_a_burst_of_saves_the_database_is_sound_and_every_acknowledged_save_is_there_whole()
    {
        var database = Path.Combine(folder, "portal.db");
        // One client per slot, so the saves of a slot are made one after another and their order is known.
        const int slots = 10, clients = slots;
        var (code, output) = await PortalProcess.RunAsync(["add-user", TestPortal.Nick, "--database", database], TestPortal.Password + "\n");
        Assert.True(code == 0, output);
        // Port 0 lets the system choose a free port; ServeAsync learns the real one from the
        // portal's output.
        using var portal = await PortalProcess.ServeAsync(["--urls", "http://127.0.0.1:0", "--database", database, "--app-uuid", TestPortal.AppUuid]);
        var token = await TestPortalClient.CreateTokenAsync(portal.Address!);
        var login = await TestPortalClient.CallAsync(portal.Address!, "Token", "login",
            new JsonObject { ["token"] = token, ["login"] = TestPortal.Nick, ["password"] = TestPortal.Password });
        Assert.Equal("success", TestPortal.Status(login));

        // Highest acknowledged save per slot.
        var acknowledged = new ConcurrentDictionary<int, int>();
        var sequence = 0;
        var saved = 0;
        using var stop = new CancellationTokenSource();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients });
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var slot = c % slots;
            for (var n = 0; n < 2000 && !stop.IsCancellationRequested; n++)
            {
                // The counter is shared by all clients, so numbers within one slot have gaps but
                // always rise, which makes "later save" a plain comparison.
                var seq = Interlocked.Increment(ref sequence);
                var data = new JsonArray();
                for (var part = 0; part < 3; part++)
                    data.Add(new JsonObject { ["name"] = $"part{part}", ["state"] = Payload(slot, seq, part) });
                var body = TestPortal.Envelope("saveAppState", new JsonObject { ["token"] = token, ["slotNumber"] = slot, ["metaData"] = $"save {seq}", ["data"] = data });
                try
                {
                    using var content = new StringContent(body, Encoding.UTF8, "application/json");
                    using var response = await http.PostAsync(new Uri(portal.Address!, "/rest/AppState/amfJson"), content);
                    var text = await response.Content.ReadAsStringAsync();
                    if (!text.Contains("\"status\":\"OK\"", StringComparison.Ordinal))
                        continue;
                    acknowledged.AddOrUpdate(slot, seq, (_, old) => Math.Max(old, seq));
                    // Counted only after the save is recorded, so the saves that end the wait
                    // below are already in the dictionary.
                    Interlocked.Increment(ref saved);
                }
                catch (HttpRequestException)
                {
                    return; // the portal is gone
                }
            }
        })).ToArray();

        while (Volatile.Read(ref saved) < 150)
            await Task.Delay(5);
        // The kill comes before the stop signal so that clients are still sending when the process
        // dies. In the other order the burst could run dry first and no save would be interrupted.
        portal.KillHard();
        stop.Cancel();
        // After this nothing writes to the dictionary any more. A client error other than
        // HttpRequestException surfaces here and fails the test.
        await Task.WhenAll(tasks);

        using var store = new SqliteStore(database);
        Assert.Equal("ok", store.IntegrityCheck());
        var app = (await store.FindAppAsync(TestPortal.AppUuid))!;
        var user = (await store.FindUserAsync(TestPortal.Nick))!;
        var stored = await store.ListSlotsAsync(app.Id, user.Id);
        Assert.NotEmpty(acknowledged);
        foreach (var (slot, last) in acknowledged)
        {
            var meta = Assert.Single(stored, s => s.SlotNumber == slot).Metadata;
            var seq = int.Parse(meta["save ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // A save that was under way may have committed without its answer arriving; none acknowledged is lost.
            Assert.True(seq >= last, $"slot {slot} holds save {seq}, but save {last} was acknowledged");
            // Compared with the save found in the slot, not with the last acknowledged one. If
            // save 140 was acknowledged and the slot holds 151, all three parts must come from
            // 151; a mixture would mean a save was stored in pieces.
            for (var part = 0; part < 3; part++)
                Assert.Equal(Payload(slot, seq, part), await store.LoadStateAsync(app.Id, user.Id, slot, $"part{part}"));
        }
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after the store is disposed, which can
        // stop the folder from being deleted. A folder that still cannot be removed does not fail
        // the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

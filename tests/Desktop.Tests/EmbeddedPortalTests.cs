using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale;
using Brimvale.Data;
using Brimvale.Network;

namespace Whistlestop.Desktop.Tests;

public sealed class EmbeddedPortalTests : IDisposable
{
    private const string Uuid = "771bb9a5-082d-4298-872f-fed5d93009db";
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees another's database.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("whistlestop-embedded-").FullName;

    public EmbeddedPortalTests() =>
        // The constant comes from the environment here, so the test needs no protected store.
        Environment.SetEnvironmentVariable(SigningConstant.Variable, "12345");

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener is closed on return, so nothing
    /// answers there when the test begins.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static AppSettings Settings(string production, string test = "http://127.0.0.1:1/rest/{0}/amfJson",
        Tumbi.NetworkServicesStatus network = Tumbi.NetworkServicesStatus.ENABLED, RestAPI.TargetServer server = RestAPI.TargetServer.PRODUCTION) => new()
    {
        Uuid = Uuid,
        NetworkServices = network,
        ServerMobile = server,
        Endpoints = new Endpoints(production, test, "//127.0.0.1/rest/{0}/amfJson", "//127.0.0.1/rest/{0}/amfJson"),
    };

    [Fact]
    public async Task With_nothing_at_the_loopback_address_the_game_starts_a_portal_there_that_knows_its_application()
    {
        var port = FreePort();
        var settings = Settings($"http://127.0.0.1:{port}/rest/{{0}}/amfJson");
        await using var portal = await EmbeddedPortal.StartIfNeededAsync(settings, data);
        Assert.NotNull(portal);
        Assert.Equal(port, portal.Address.Port);
        Assert.True(File.Exists(Path.Combine(data, "portal", "portal.db")));
        Assert.NotNull(await portal.Store.FindAppAsync(Uuid));

        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{port}/register")).StatusCode);
        // A second game finds this one's portal answering and starts none.
        Assert.Null(await EmbeddedPortal.StartIfNeededAsync(settings, Path.Combine(data, "second")));
        Assert.False(Directory.Exists(Path.Combine(data, "second")));
    }

    [Fact]
    public async Task The_test_deployment_is_served_when_the_settings_choose_it()
    {
        var port = FreePort();
        // Only the test address carries the free port, while production points at port 1, so the
        // port check below proves which address was used.
        await using var portal = await EmbeddedPortal.StartIfNeededAsync(
            Settings("http://127.0.0.1:1/rest/{0}/amfJson", $"http://localhost:{port}/rest/{{0}}/amfJson", server: RestAPI.TargetServer.TEST), data);
        Assert.NotNull(portal);
        Assert.Equal(port, portal.Address.Port);
    }

    /// <summary>
    /// Each row breaks one condition: a secure scheme, network services off, or no address at all.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:{port}/rest/{0}/amfJson", Tumbi.NetworkServicesStatus.ENABLED)]
    [InlineData("http://127.0.0.1:{port}/rest/{0}/amfJson", Tumbi.NetworkServicesStatus.DISABLED)]
    [InlineData("", Tumbi.NetworkServicesStatus.ENABLED)]
    public async Task No_portal_is_started_for_secure_addresses_missing_ones_or_when_network_services_are_off(string pattern, Tumbi.NetworkServicesStatus network)
    {
        var port = FreePort();
        // Replace fills in the port by name, because string.Format would also consume the {0} that
        // has to stay in the address.
        var portal = await EmbeddedPortal.StartIfNeededAsync(Settings(pattern.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), network: network), data);
        Assert.Null(portal);
        Assert.False(Directory.Exists(Path.Combine(data, "portal")));
    }

    /// <summary>
    /// The callback is expected once in every row, including the two where no portal starts.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:{port}/rest/{0}/amfJson", Tumbi.NetworkServicesStatus.ENABLED, true)]
    [InlineData("https://127.0.0.1:{port}/rest/{0}/amfJson", Tumbi.NetworkServicesStatus.ENABLED, false)]
    [InlineData("http://127.0.0.1:{port}/rest/{0}/amfJson", Tumbi.NetworkServicesStatus.DISABLED, false)]
    public async Task The_caller_hears_once_that_the_games_state_is_read_before_any_portal_starts(string pattern, Tumbi.NetworkServicesStatus network, bool starts)
    {
        var port = FreePort();
        var database = Path.Combine(data, "portal", "portal.db");
        int heard = 0;
        bool portalThen = false;
        void Read()
        {
            heard++;
            // Looked up inside the callback, since in the first row the file exists by the time
            // the awaited call returns.
            portalThen = File.Exists(database);
        }

        await using var portal = await EmbeddedPortal.StartIfNeededAsync(
            Settings(pattern.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), network: network), data, Read);

        Assert.Equal(starts, portal != null);
        Assert.Equal(1, heard);
        // The game waits for this before its first scene's line, not for the portal's start.
        Assert.False(portalThen);
    }

    /// <summary>One call of the envelope the game's client sends; bodies[0].data[0] of the answer.</summary>
    private static async Task<JsonElement> CallAsync(HttpClient http, int port, string method, JsonObject data)
    {
        var envelope = new JsonObject
        {
            ["version"] = 3,
            ["headers"] = new JsonArray(),
            ["bodies"] = new JsonArray(new JsonObject { ["targetURI"] = method, ["responseURI"] = "/1", ["data"] = new JsonArray(data) }),
        };
        using var content = new StringContent(envelope.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        using var response = await http.PostAsync($"http://127.0.0.1:{port}/rest/Token/amfJson", content);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"Token.{method} answered {(int)response.StatusCode}: {body}");
        using var document = JsonDocument.Parse(body);
        return document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }

    /// <summary>
    /// Another game ran the portal this game found at start, and closed. The keeper starts the game's own portal on
    /// the same address and database: a player registered there and the session made there still log in. Woken by a
    /// failed call, with a probe too far off to do it; or by its probe alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task When_the_portal_another_game_ran_goes_away_the_games_own_takes_its_address_and_accounts(bool callFailed)
    {
        var port = FreePort();
        var settings = Settings($"http://127.0.0.1:{port}/rest/{{0}}/amfJson");
        var other = await EmbeddedPortal.StartIfNeededAsync(settings, data);
        Assert.NotNull(other);
        const int iterations = 1000;
        var (salt, hash) = new Whistlestop.Portal.Accounts.PasswordHasher(iterations).Hash("blue-engine-7");
        Assert.True(await other.Store.AddUserAsync("Marta", "", salt, hash, iterations, 0));
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero });
        var token = (await CallAsync(http, port, "createToken", new JsonObject { ["appUuid"] = Uuid }))
            .GetProperty("flashvars").GetProperty("token").GetString()!;

        await using var keeper = await EmbeddedPortal.KeepAsync(settings, data,
            probeEvery: callFailed ? TimeSpan.FromHours(1) : TimeSpan.FromMilliseconds(100));
        Assert.NotNull(keeper);
        Assert.Null(keeper.Portal);
        // While the other game's portal answers, a failed call elsewhere changes nothing; the look it asks for is
        // over before that portal goes, so the take-over below comes from what follows.
        keeper.CallFailed();
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); keeper.Looks == 0 && waited.Elapsed < TimeSpan.FromSeconds(30);)
            await Task.Delay(10);
        Assert.True(keeper.Looks > 0);
        Assert.Null(keeper.Portal);

        await other.DisposeAsync();
        if (callFailed)
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => CallAsync(http, port, "getStatus", new JsonObject { ["token"] = token }));
            keeper.CallFailed();
        }
        var own = await keeper.Own.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Same(own, keeper.Portal);
        Assert.Equal(port, own.Address.Port);

        var login = await CallAsync(http, port, "login", new JsonObject { ["token"] = token, ["login"] = "Marta", ["password"] = "blue-engine-7" });
        Assert.Equal("success", login.GetProperty("status").GetString());

        // The keeper stops the portal it started when the game closes.
        await keeper.DisposeAsync();
        Assert.Null(keeper.Portal);
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync($"http://127.0.0.1:{port}/register"));
    }

    [Fact]
    public async Task A_game_that_started_the_portal_itself_keeps_it_and_watches_nothing()
    {
        var port = FreePort();
        await using var keeper = await EmbeddedPortal.KeepAsync(Settings($"http://127.0.0.1:{port}/rest/{{0}}/amfJson"), data);
        Assert.NotNull(keeper);
        Assert.True(keeper.Own.IsCompletedSuccessfully);
        Assert.Same(await keeper.Own, keeper.Portal);
        Assert.Equal(port, keeper.Portal!.Address.Port);
        Assert.Null(await EmbeddedPortal.KeepAsync(Settings($"http://127.0.0.1:{port}/rest/{{0}}/amfJson", network: Tumbi.NetworkServicesStatus.DISABLED), data));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_start_held_for_the_first_frame_reads_the_state_at_once_and_starts_only_when_told(bool shown)
    {
        var port = FreePort();
        var gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var read = new ManualResetEventSlim();
        var starting = EmbeddedPortal.KeepAsync(Settings($"http://127.0.0.1:{port}/rest/{{0}}/amfJson"), data, read.Set, startWhen: gate.Task);

        // The state is read while the start waits; nothing answers at the address meanwhile.
        Assert.True(read.Wait(TimeSpan.FromSeconds(60)));
        await Task.Delay(200);
        Assert.False(starting.IsCompleted);
        Assert.False(await EmbeddedPortal.AnswersAsync(new Uri($"http://127.0.0.1:{port}/")));

        gate.SetResult(shown);
        await using var keeper = await starting.WaitAsync(TimeSpan.FromSeconds(60));
        if (!shown)
        {
            // A window that never showed a frame leaves the game without a portal.
            Assert.Null(keeper);
            Assert.False(await EmbeddedPortal.AnswersAsync(new Uri($"http://127.0.0.1:{port}/")));
            return;
        }
        Assert.NotNull(keeper);
        Assert.Equal(port, keeper.Portal!.Address.Port);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{port}/register")).StatusCode);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string Rights(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    /// <summary>
    /// The portal's folder and every file of its database (the -wal and -shm SQLite keeps beside it while it runs)
    /// are the owner's alone, in a data folder others may read and write, and where an earlier run left them open.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_portals_folder_and_database_files_are_the_owners_alone_whatever_the_data_folders_rights(bool leftOpen)
    {
        var shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(data, shared);
        var folder = Path.Combine(data, "portal");
        var database = Path.Combine(folder, "portal.db");
        var settings = Settings($"http://127.0.0.1:{FreePort()}/rest/{{0}}/amfJson");
        if (leftOpen)
        {
            await using (var first = await EmbeddedPortal.StartIfNeededAsync(settings, data))
                Assert.NotNull(first);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            File.SetUnixFileMode(database, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            settings = Settings($"http://127.0.0.1:{FreePort()}/rest/{{0}}/amfJson");
        }

        await using var portal = await EmbeddedPortal.StartIfNeededAsync(settings, data);
        Assert.NotNull(portal);
        // A write keeps the -wal and -shm files open beside the database while the portal runs.
        Assert.True(await portal.Store.AddAppAsync(new Whistlestop.Portal.Storage.AppRecord(0, Guid.NewGuid().ToString(), "Other", "1", "", true, true, 3)));

        var files = new[] { folder, database, database + "-wal", database + "-shm" };
        Assert.Equal(["700", "600", "600", "600"], files.Select(f => File.Exists(f) || Directory.Exists(f) ? Rights(f) : "missing"));
        // The data folder itself is the user's to choose.
        Assert.Equal("777", Rights(data));
    }

    public void Dispose()
    {
        // Pooled SQLite connections can keep portal.db open, and Windows refuses to delete an open
        // file. If deletion still fails with an IOException, the directory is left behind and the
        // test result stands.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}

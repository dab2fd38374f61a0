/*
 * Tests the portal's admin listener, a second address that serves `/health` and `/metrics` apart
 * from the public pages. Most tests start a `TestPortal` in this process, with the admin address
 * set through its options, and query both addresses with `GetAsync`. The last one runs the program
 * as a process of its own and reads its memory map to see which libraries were loaded. `FreePort`
 * supplies the admin port beforehand, because port 0 is refused there.
 */
using System.Net;
using System.Net.Sockets;

namespace Whistlestop.Portal.Tests;

public sealed class AdminEndpointTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own path. Only the test that
    /// runs the program puts databases here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whistlestop-portal-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Health_and_metrics_answer_on_the_admin_listener_and_nowhere_else()
    {
        var admin = new Uri($"http://127.0.0.1:{FreePort()}");
        await using var portal = await TestPortal.StartAsync(o => o.AdminUrls = admin.ToString());
        using var http = new HttpClient();

        var (code, health) = await GetAsync(http, new Uri(admin, "/health"));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), (code, health));
        // Has to come before the metrics are read: it is the request that the `/register` count
        // below must show.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, new Uri(portal.Server.Address, "/register"))).Code);
        var (metricsCode, metrics) = await GetAsync(http, new Uri(admin, "/metrics"));
        Assert.Equal(HttpStatusCode.OK, metricsCode);
        // The label must sit inside the braces of one sample, and the value must begin with 1 to
        // 9, so a count of zero does not match.
        Assert.Matches("http_server_request_duration_seconds_count\\{[^}]*http_route=\"/register\"[^}]*\\} [1-9]", metrics);

        // The separation is checked both ways: admin paths are missing from the public address,
        // and public pages from the admin one.
        foreach (var path in new[] { "/health", "/metrics" })
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(http, new Uri(portal.Server.Address, path))).Code);
        foreach (var path in new[] { "/register", "/" })
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(http, new Uri(admin, path))).Code);
    }

    [Fact]
    public async Task Without_admin_addresses_neither_is_served()
    {
        await using var portal = await TestPortal.StartAsync();
        using var http = new HttpClient();
        foreach (var path in new[] { "/health", "/metrics" })
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(http, new Uri(portal.Server.Address, path))).Code);
    }

    [Fact]
    public async Task Health_turns_unhealthy_when_the_store_stops_answering()
    {
        var admin = new Uri($"http://127.0.0.1:{FreePort()}");
        await using var portal = await TestPortal.StartAsync(o => o.AdminUrls = admin.ToString());
        using var http = new HttpClient();
        // Healthy first, so that the later answer can be put down to the damaged file.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, new Uri(admin, "/health"))).Code);

        // Pooled connections keep the file open, so they are dropped before it is overwritten.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Zero bytes lack the header SQLite expects, so reading the file fails. The `-wal` and
        // `-shm` files go too, leaving no earlier pages to read from.
        await File.WriteAllBytesAsync(portal.DatabasePath, new byte[8192]);
        foreach (var side in new[] { "-wal", "-shm" })
            File.Delete(portal.DatabasePath + side);
        var (code, health) = await GetAsync(http, new Uri(admin, "/health"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), (code, health));
    }

    /// <summary>
    /// One row each for a port left to the system, an address with a path, and text that is no
    /// address.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://127.0.0.1:48621/ops")]
    [InlineData("not an address")]
    public async Task An_admin_address_without_a_port_of_its_own_is_refused_at_start(string admin)
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => TestPortal.StartAsync(o => o.AdminUrls = admin));
        // The message must repeat the rejected value, so whoever set it can find it.
        Assert.Contains(admin, error.Message, StringComparison.Ordinal);
    }

    /// <summary>The program loads the metrics code only when it serves metrics; the game's own portal never does.</summary>
    [SkippableFact]
    public async Task The_program_loads_no_metrics_code_unless_it_has_an_admin_listener()
    {
        Skip.IfNot(File.Exists("/proc/self/maps"), "no /proc/PID/maps here to see which files a process has mapped");
        var environment = new Dictionary<string, string> { ["WHISTLESTOP_PLANCK"] = "7" };
        using (var plain = await PortalProcess.ServeAsync(["--urls", "http://127.0.0.1:0", "--database", Path.Combine(folder, "a.db")], environment))
        {
            using var http = new HttpClient();
            // Serving a page first means the check also covers libraries loaded while a request is
            // handled, not just at startup.
            Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, new Uri(plain.Address!, "/register"))).Code);
            Assert.DoesNotContain("OpenTelemetry", await File.ReadAllTextAsync($"/proc/{plain.Id}/maps"), StringComparison.Ordinal);
        }
        var admin = new Uri($"http://127.0.0.1:{FreePort()}");
        using var served = await PortalProcess.ServeAsync(
            ["--urls", "http://127.0.0.1:0", "--admin-urls", admin.ToString(), "--database", Path.Combine(folder, "b.db")], environment);
        // .NET loads assemblies as they are needed, so the metrics are requested before the map is
        // read.
        using (var http = new HttpClient())
            Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, new Uri(admin, "/metrics"))).Code);
        // Also backs up the first half: it shows that the name does appear in the map once the
        // library is loaded.
        Assert.Contains("OpenTelemetry", await File.ReadAllTextAsync($"/proc/{served.Id}/maps"), StringComparison.Ordinal);
        Assert.NotEqual(admin.Port, served.Address!.Port);
    }

    /// <summary>
    /// Returns the status and body whatever the code, so 404 and 503 can be compared as values
    /// instead of being thrown.
    /// </summary>
    private static async Task<(HttpStatusCode Code, string Body)> GetAsync(HttpClient http, Uri address)
    {
        using var response = await http.GetAsync(address);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    // The admin listener is told apart by its port, so it gets a fixed one: one the system just had free.
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // The port is assigned when the listener starts, so it has to be read after this. Disposal
        // on return frees it for the portal to bind.
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Open pooled connections can block the deletion, so they are closed first. A missing
        // folder or a failed deletion does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}

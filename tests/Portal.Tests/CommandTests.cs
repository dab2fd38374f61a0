/*
 * Runs the portal program as a separate process and checks its commands, exit codes and output.
 * `add-app` and `add-user` write to a database that the tests then open through the store or a
 * portal started in this process, so what is checked is the stored data as well as the printed
 * text. The serving tests start the program with switches and environment variables and talk to it
 * over HTTP. `WebHostArgs` alone is tested directly, as it just filters an argument list. Each
 * test case has its own folder, removed in `Dispose`.
 */
using System.Text.Json.Nodes;

namespace Whistlestop.Portal.Tests;

public sealed class CommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whistlestop-portal-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// All the runs within one test share this file, which is how a later command sees what an
    /// earlier one stored.
    /// </summary>
    private string Database => Path.Combine(folder, "portal.db");

    [Fact]
    public async Task Add_app_and_add_user_set_up_a_portal_the_service_then_logs_in_to()
    {
        const string uuid = "0d7a5b1c-1111-4a2b-9c3d-4e5f60718293";
        var (code, output) = await PortalProcess.RunAsync(["add-app", uuid, "--name", "Puffer", "--slots", "3", "--database", Database], "");
        Assert.True(code == 0, output);
        (code, output) = await PortalProcess.RunAsync(["add-app", uuid, "--database", Database], "");
        // Exit code 1 stands for a valid request that clashes with existing data; the theory below
        // expects 2 for unusable arguments or input.
        Assert.Equal(1, code);
        Assert.Contains("registered already", output, StringComparison.Ordinal);

        (code, output) = await PortalProcess.RunAsync(["add-user", "Ruth", "--database", Database], "station-master-9\n");
        Assert.True(code == 0, output);
        // The password is passed as input, not as a switch, and must not be echoed in the output.
        Assert.DoesNotContain("station-master-9", output, StringComparison.Ordinal);
        (code, output) = await PortalProcess.RunAsync(["add-user", "ruth", "--database", Database], "other-kettle-42\n");
        // `ruth` clashes with `Ruth`: nicks are unique without regard to case.
        Assert.Equal(1, code);
        Assert.Contains("taken", output, StringComparison.Ordinal);

        await using var portal = await PortalServer.StartAsync(new PortalOptions { DatabasePath = Database, Planck = 1 }, "http://127.0.0.1:0", _ => { });
        using var http = new HttpClient { BaseAddress = portal.Address };
        var app = await portal.Store.FindAppAsync(uuid);
        // These are the values of the first `add-app`, so the refused second one, which gave no
        // name or slots, did not overwrite them.
        Assert.Equal(("Puffer", 3), (app!.Name, app.SaveStateMaxSlots));
        // The lookup ignores case too, yet returns the nick as it was first written.
        var user = await portal.Store.FindUserAsync("RUTH");
        // The lengths are in bytes. Changing the hashing settings for new users means changing
        // these numbers as well.
        Assert.Equal(("Ruth", 600_000, 16, 32), (user!.Nick, user.Iterations, user.Salt.Length, user.Hash.Length));
    }

    /// <summary>
    /// In order: password too short, no password, nick too short, nick missing, malformed uuid,
    /// zero slots.
    /// </summary>
    [Theory]
    [InlineData(new[] { "add-user", "Ruth" }, "short\n", 2)]
    [InlineData(new[] { "add-user", "Ruth" }, "", 2)]
    [InlineData(new[] { "add-user", "R" }, "long-enough-1\n", 2)]
    [InlineData(new[] { "add-user" }, "long-enough-1\n", 2)]
    [InlineData(new[] { "add-app", "not-a-uuid" }, "", 2)]
    [InlineData(new[] { "add-app", "0d7a5b1c-1111-4a2b-9c3d-4e5f60718293", "--slots", "0" }, "", 2)]
    public async Task Commands_refuse_what_they_cannot_use_and_change_nothing(string[] args, string input, int expected)
    {
        var (code, output) = await PortalProcess.RunAsync([.. args, "--database", Database], input);
        Assert.True(code == expected, output);
        Assert.False(string.IsNullOrWhiteSpace(output));
        // An empty string is contained in any text, so the rows without input would fail this
        // check and are left out.
        if (input.Length > 1)
            Assert.DoesNotContain(input.Trim(), output, StringComparison.Ordinal);
        // A command may refuse before it creates a database; then there is nothing to look up.
        if (File.Exists(Database))
        {
            using var store = new Storage.SqliteStore(Database);
            Assert.Null(await store.FindUserAsync("Ruth"));
            Assert.Null(await store.FindAppAsync("0d7a5b1c-1111-4a2b-9c3d-4e5f60718293"));
        }
    }

    [Fact]
    public async Task The_served_portal_registers_the_app_uuid_it_was_given_and_takes_the_constant_from_the_environment()
    {
        const string uuid = "5a4b3c2d-2222-4e1f-8a9b-0c1d2e3f4a5b";
        // Our own switches first: their values must not be taken for the web host's.
        using var portal = await PortalProcess.ServeAsync(["--database", Database, "--app-uuid", uuid, "--urls", "http://127.0.0.1:0"],
            new Dictionary<string, string> { ["WHISTLESTOP_PLANCK"] = "4000000000" });
        // Creating a token with this uuid works only if the program registered the app from its
        // switch.
        var tokens = await TestPortalClient.CreateTokenAsync(portal.Address!, uuid);
        Assert.Matches("^[0-9a-f]{32}$", tokens);
        Assert.DoesNotContain("4000000000", portal.Output, StringComparison.Ordinal);
        var ticket = await TestPortalClient.TicketAsync(portal.Address!, tokens);
        // 4000000000 is too large for a signed 32-bit integer and wraps to 4000000000 - 4294967296
        // = -294967296. The program must read the variable to the same bits, or the signature will
        // not match.
        var planck = unchecked((int)4000000000u);
        var answer = await TestPortalClient.CallAsync(portal.Address!, "Metric", "incrementCounter", new JsonObject
        {
            ["key"] = "runs", ["increment"] = 1, ["signature"] = Accounts.SessionTokens.Signature(ticket, planck, 1), ["token"] = tokens,
        });
        // An accepted signature is the proof that the constant came from the environment, since
        // the output must not show it.
        Assert.Equal("OK", TestPortal.Status(answer));
    }

    [Fact]
    public async Task Serving_the_register_page_leaves_no_key_on_disk()
    {
        // ASP.NET Core by default keeps its data protection keys under the home directory, so an
        // empty one of our own would show any that were written.
        var home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        using var portal = await PortalProcess.ServeAsync(["--urls", "http://127.0.0.1:0", "--database", Database],
            new Dictionary<string, string> { ["HOME"] = home, ["WHISTLESTOP_PLANCK"] = "7" });
        // The form's token is checked together with a cookie from the same page, so the client has
        // to keep cookies between the two requests.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = true }) { BaseAddress = portal.Address };
        var page = await http.GetStringAsync("/register");
        // Takes the first name and value pair on the page, so the hidden token field must come
        // before any other field written that way. The value is HTML-encoded there and is decoded
        // before sending.
        var token = System.Text.RegularExpressions.Regex.Match(page, "name=\"([^\"]+)\" value=\"([^\"]+)\"");
        using var sent = await http.PostAsync("/register", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [token.Groups[1].Value] = System.Net.WebUtility.HtmlDecode(token.Groups[2].Value),
            ["nick"] = "Keyless", ["password"] = "a-good-password-7", ["password2"] = "a-good-password-7",
        }));
        // Acceptance shows that the token could still be verified although no key was saved.
        Assert.Equal(System.Net.HttpStatusCode.OK, sent.StatusCode);
        Assert.Empty(Directory.GetFileSystemEntries(home));
        Assert.DoesNotContain("warn", portal.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both `--switch value` and `--switch=value` are covered. A dropped switch must take its value
    /// along, or that value would be left loose in the web host's arguments; switches that are not
    /// ours pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("--database a.db --urls http://x", "--urls http://x")]
    [InlineData("--database=a.db --urls=http://x --app-uuid u", "--urls=http://x")]
    [InlineData("--urls http://x --idle-minutes 5 --pool-size 3 --settings s.json", "--urls http://x")]
    [InlineData("--environment Production", "--environment Production")]
    public void Our_switches_and_their_values_are_kept_from_the_web_host(string given, string kept) =>
        Assert.Equal(kept.Split(' '), Commands.WebHostArgs(given.Split(' ')));

    [Fact]
    public async Task A_taken_address_ends_the_program_with_one_line_that_names_it()
    {
        // Port 0 lets the system choose, and the listener stays open until the test ends, so the
        // program is sure to find the address in use.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var (code, output) = await PortalProcess.RunAsync(["--urls", $"http://127.0.0.1:{port}", "--database", Database], "");
        Assert.Equal(1, code);
        Assert.Contains($"whistlestop-portal: Failed to bind to address http://127.0.0.1:{port}", output, StringComparison.Ordinal);
        // The failure has to be caught and reported by the program, not left to the runtime's
        // stack trace.
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}

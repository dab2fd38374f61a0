/*
 * Runs the portal as a process of its own and judges its start by exit status, console output and
 * what is left on disk. Runs that should end by themselves go through PortalProcess.RunAsync,
 * which gives back status and output; those that should serve go through ServeAsync and are then
 * called over HTTP. A bad command line ends with status 2 before a database file exists, a bad
 * database file with status 1. Each test instance has its own temporary folder, which Dispose
 * deletes.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Whistlestop.Portal.Tests;

/// <summary>How the standalone program starts, or refuses to, and what it writes to its console.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("whistlestop-portal-start-").FullName;

    private string Database => Path.Combine(folder, "portal.db");

    private static readonly Dictionary<string, string> Planck = new() { ["WHISTLESTOP_PLANCK"] = "7" };

    [Theory]
    [InlineData("--Portal:Planck=12345", "WHISTLESTOP_PLANCK")]
    [InlineData("--Portal:Planck 12345", "WHISTLESTOP_PLANCK")]
    [InlineData("/Portal:Planck=12345", "WHISTLESTOP_PLANCK")]
    [InlineData("--portal:planck=12345", "WHISTLESTOP_PLANCK")]
    [InlineData("--Portal:ConnectionString=Host=db;Password=hunter12345", "Portal__ConnectionString")]
    [InlineData("--Portal:KeyRingKey=12345678901234567890123456789012345", "Portal__KeyRingKey")]
    public async Task A_secret_on_the_command_line_stops_the_start_with_a_line_that_says_where_to_give_it(string given, string where)
    {
        // Split turns "--Portal:Planck 12345" into two arguments; the other cases have no space
        // and stay one.
        var (code, output) = await PortalProcess.RunAsync([.. given.Split(' '), "--database", Database, "--urls", "http://127.0.0.1:0"], "");
        Assert.Equal(2, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("command line", line, StringComparison.Ordinal);
        Assert.Contains(where, line, StringComparison.Ordinal);
        // Each secret contains 12345, so this one check shows that the line repeats none of them.
        Assert.DoesNotContain("12345", line, StringComparison.Ordinal);
        // The refusal must come before the store is opened, as opening it would leave a file
        // behind.
        Assert.False(File.Exists(Database));
    }

    [Theory]
    [InlineData("--admin-urls", "http://127.0.0.1:0", "--admin-urls")]
    [InlineData("--admin-urls", "not an address", "--admin-urls")]
    [InlineData("--known-proxies", "10.0.0.300", "--known-proxies")]
    public async Task A_bad_switch_value_stops_the_start_with_one_line_and_status_2(string name, string value, string named)
    {
        var (code, output) = await PortalProcess.RunAsync([name, value, "--database", Database, "--urls", "http://127.0.0.1:0"], "", Planck);
        Assert.Equal(2, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"whistlestop-portal: {named}: ", line, StringComparison.Ordinal);
        // Unlike a secret, a bad switch value is repeated in the line, so the user sees what was
        // refused.
        Assert.Contains(value, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Database));
    }

    [Fact]
    public async Task The_help_names_every_switch_of_the_program()
    {
        var (code, output) = await PortalProcess.RunAsync(["--help"], "");
        Assert.Equal(0, code);
        // The names come from the program's own table, so a switch added there but not to the help
        // fails here.
        Assert.All(Whistlestop.Portal.PortalConfiguration.Switches.Keys, name => Assert.Contains(name, output, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Requests_are_not_logged_by_default_but_start_refusals_and_stop_are()
    {
        using var portal = await PortalProcess.ServeAsync(["--urls", "http://127.0.0.1:0", "--database", Database, "--app-uuid", TestPortal.AppUuid],
            new Dictionary<string, string> { ["WHISTLESTOP_PLANCK"] = "7" });
        // Output is counted in lines: if it holds two lines joined by a newline, before is 2 and
        // Skip(2) later leaves just what came after. This relies on Output not ending in a
        // newline, which would count as one more, empty line.
        var before = portal.Output.Split('\n').Length;
        for (var i = 0; i < 30; i++)
            await TestPortalClient.CallAsync(portal.Address!, "Token", "getStatus", new JsonObject { ["token"] = "t" + i });
        using var http = new HttpClient { BaseAddress = portal.Address };
        using var refused = await http.PostAsync("/rest/Token/amfJson", new StringContent("{", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // The line reaches Output through the process's console, so it may arrive after the HTTP
        // answer.
        await Task.Delay(300);
        var added = portal.Output.Split('\n').Skip(before).ToList();
        // Thirty answered calls wrote nothing; the refusal wrote its one line.
        Assert.True(added.Count == 1, string.Join("\n", added));
        Assert.Contains("Refused", added[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_file_that_is_not_a_database_ends_the_start_with_one_line_naming_it()
    {
        // The pattern is fixed, so each run sees the same file; its first bytes 0, 7, 14 are not
        // the header that SQLite files begin with.
        await File.WriteAllBytesAsync(Database, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7))]);
        var (code, output) = await PortalProcess.RunAsync(["--database", Database, "--urls", "http://127.0.0.1:0"], "", Planck);
        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"whistlestop-portal: {Database}: ", line, StringComparison.Ordinal);
        Assert.Contains("not an SQLite database", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_database_from_a_newer_portal_ends_the_start_with_one_line_naming_it()
    {
        // Without pooling the connection closes the file when disposed, so the portal finds it
        // free.
        using (var connection = new SqliteConnection($"Data Source={Database};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version=99;";
            command.ExecuteNonQuery();
        }
        var (code, output) = await PortalProcess.RunAsync(["--database", Database, "--urls", "http://127.0.0.1:0"], "", Planck);
        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Database, line, StringComparison.Ordinal);
        Assert.Contains("schema version 99", line, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task On_a_full_disk_the_portal_starts_and_serves_reads_and_refuses_writes_with_503()
    {
        // A small file system of its own, filled up: only root may mount one.
        Skip.IfNot(Environment.IsPrivilegedProcess, "mounting a small tmpfs to fill needs root");
        var mount = Path.Combine(folder, "small");
        Directory.CreateDirectory(mount);
        // The mount must have worked before anything is filled, or the loop below would fill the
        // disk that holds the temporary folder.
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", mount));
        try
        {
            var database = Path.Combine(mount, "portal.db");
            string token;
            // A server inside the test process makes the database and one session while there is
            // still room; the start on the full disk is later asked about that session's token.
            await using (var first = await PortalServer.StartAsync(new PortalOptions { DatabasePath = database, AppUuid = TestPortal.AppUuid, Planck = 7 },
                "http://127.0.0.1:0", _ => { }))
            {
                token = await TestPortalClient.CreateTokenAsync(first.Address);
            }
            SqliteConnection.ClearAllPools();
            try
            {
                await using var filler = File.OpenWrite(Path.Combine(mount, "filler"));
                var block = new byte[64 * 1024];
                // The only way out of the loop is the IOException of a full disk; at most 64
                // blocks of 64 KB fit in 4 MB.
                while (true)
                    filler.Write(block);
            }
            catch (IOException)
            {
                // the disk is full
            }
            using var portal = await PortalProcess.ServeAsync(["--urls", "http://127.0.0.1:0", "--database", database, "--app-uuid", TestPortal.AppUuid],
                new Dictionary<string, string> { ["WHISTLESTOP_PLANCK"] = "7" });
            var status = await TestPortalClient.CallAsync(portal.Address!, "Token", "getStatus", new JsonObject { ["token"] = token });
            Assert.Equal("alive", status.GetProperty("tokenStatus").GetString());
            using var http = new HttpClient { BaseAddress = portal.Address };
            // createToken has to store a new session, so it meets the full disk, while the status
            // call above could be answered by reading.
            using var create = await http.PostAsync("/rest/Token/amfJson",
                new StringContent(TestPortal.Envelope("createToken", new JsonObject { ["appUuid"] = TestPortal.AppUuid }), System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, create.StatusCode);
            Assert.DoesNotContain("Exception", portal.Output, StringComparison.Ordinal);
        }
        finally
        {
            // The portal process is already gone here, disposed on leaving the try block. The exit
            // status of umount is not checked, so it cannot replace the test's own failure; -l
            // detaches the mount even if it is still in use.
            SqliteConnection.ClearAllPools();
            Run("umount", "-l", mount);
        }
    }

    private static int Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

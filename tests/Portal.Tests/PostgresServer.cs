using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Whistlestop.Portal.Testing;

/// <summary>
/// A private PostgreSQL cluster for the test run, from Debian's postgresql package: a new data folder, a free
/// loopback port, trust for loopback only, stopped when the test process ends. Each test gets a database of its
/// own. Where no PostgreSQL is installed, or it will not start, <see cref="Missing"/> says why. WHISTLESTOP_PG_BIN may name the folder of initdb and pg_ctl.
/// </summary>
public static partial class PostgresServer
{
    private const string Superuser = "whistlestop";
    private static readonly Lazy<(int Port, string? Missing)> Cluster = new(Start);

    public static string? Missing => Cluster.Value.Missing;

    /// <summary>A new empty database; its connection string.</summary>
    public static string CreateDatabase()
    {
        if (Missing is not null)
            throw new InvalidOperationException(Missing);
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);  // a name we made, not input
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public static string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = Cluster.Value.Port, Username = Superuser, Database = database, Pooling = true, Timeout = 30,
        }.ConnectionString;

    private static string? Bin()
    {
        if (Environment.GetEnvironmentVariable("WHISTLESTOP_PG_BIN") is { Length: > 0 } given)
            return File.Exists(Path.Combine(given, "initdb")) ? given : null;
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [];
        return versions.Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault();
    }

    private static (int, string?) Start()
    {
        var bin = Bin();
        if (bin is null)
            return (0, "PostgreSQL is not installed (tools/install-deps test installs Debian's postgresql)");
        var asUser = Environment.IsPrivilegedProcess ? "postgres" : null;
        SweepAbandoned(bin, asUser);
        // The cluster lives in data/ beside a note of the test process that owns it (initdb wants an empty folder).
        var folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        // PostgreSQL will not run as root; as root the cluster belongs to the package's postgres user.
        if (asUser is not null && Run("chown", null, asUser, folder, data).Code != 0)
            return (0, "the PostgreSQL data folder could not be given to the postgres user");
        var init = Run(Path.Combine(bin, "initdb"), asUser, "-D", data, "-U", Superuser, "-A", "trust", "--no-sync", "-E", "UTF8");
        if (init.Code != 0)
            return (0, "initdb failed: " + init.Output);
        var start = Run(Path.Combine(bin, "pg_ctl"), asUser, "-D", data, "-l", Path.Combine(data, "server.log"), "-w", "-t", "60", "start",
            "-o", $"-p {port} -k {data} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=400 -c shared_buffers=64MB -c min_wal_size=32MB -c max_wal_size=96MB");
        if (start.Code != 0)
            return (0, "PostgreSQL did not start: " + start.Output);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Run(Path.Combine(bin, "pg_ctl"), asUser, "-D", data, "-m", "immediate", "-w", "stop");
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return (port, null);
    }

    private const string FolderPrefix = "whistlestop-pg-";
    private const string OwnerFile = "owner.pid";

    /// <summary>
    /// A test process that is killed (or ended by its runner) never stops its cluster, and each left-behind data
    /// folder holds most of a gigabyte: stop and remove the clusters of test processes that are gone.
    /// </summary>
    private static void SweepAbandoned(string bin, string? asUser)
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                var owner = Path.Combine(folder, OwnerFile);
                if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out var pid) || IsAlive(pid))
                    continue;
                var data = Path.Combine(folder, "data");
                if (File.Exists(Path.Combine(data, "postmaster.pid")))
                    Run(Path.Combine(bin, "pg_ctl"), asUser, "-D", data, "-m", "immediate", "-w", "stop");
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Drops a test's database once the test is done with it, so a run does not pile them up.</summary>
    public static void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        connection.Open();
        using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", connection);  // a name we made
        command.ExecuteNonQuery();
    }

    private static (int Code, string Output) Run(string program, string? asUser, params string[] args)
    {
        var info = new ProcessStartInfo(asUser is null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asUser is not null)
        {
            info.ArgumentList.Add("-u");
            info.ArgumentList.Add(asUser);
            info.ArgumentList.Add("--");
            info.ArgumentList.Add(program);
        }
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill();
                return (-1, "timed out");
            }
            return (process.ExitCode, (output.Result + error.Result).Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}

/*
 * The first argument picks what the process does, and the number each command returns becomes its
 * exit code. Anything that is not a known command word, including no argument at all, goes with
 * the whole command line to the serving path. That path turns environment and arguments into
 * options, builds the web application, prepares its database and then runs it until it is stopped.
 * The two add commands start no web server: they split their own arguments, check them, open the
 * store directly, write one record and end.
 */
using System.Globalization;
using Whistlestop.Portal;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Web;

// whistlestop-portal [--urls URL] [--database FILE] [--app-uuid UUID]   serves the portal
// whistlestop-portal add-app UUID [--name NAME] [--version V] [--slots N] [--counters N] [--database FILE]
// whistlestop-portal add-user NICK [--database FILE]                    reads the password from standard input
return args.FirstOrDefault() switch
{
    "add-app" => await Commands.AddApp(args[1..]),
    "add-user" => await Commands.AddUser(args[1..]),
    "--help" or "-h" or "help" => Commands.Usage(0),
    _ => await Commands.Serve(args),
};

/// <summary>
/// Exit codes keep one meaning throughout: 0 for done, 2 for a command line or settings that were
/// refused, 1 when the database, the listening address or an existing record stood in the way.
/// Scripts can tell a wrong call from a failed one, so a new command should follow the same split.
/// </summary>
internal static class Commands
{
    public const string DefaultUrl = "http://127.0.0.1:48620";

    /// <summary>
    /// Help that was asked for (code 0) goes to standard output; after a mistake the same text goes
    /// to standard error. The code comes back unchanged, so a caller can end with return Usage(2).
    /// </summary>
    public static int Usage(int code)
    {
        (code == 0 ? Console.Out : Console.Error).WriteLine("""
            usage:
              whistlestop-portal [--urls URL] [--database FILE] [--app-uuid UUID] [--app-name NAME] [--idle-minutes N]
                                 [--settings APP.JSON] [--pool-size N] [--admin-urls URL] [--known-proxies IP,...]
                                 [--known-networks CIDR,...] [--key-ring-certificate FILE] [--log-requests true]
              whistlestop-portal add-app UUID [--name NAME] [--version V] [--slots N] [--counters N] [--database FILE]
              whistlestop-portal add-user NICK [--database FILE]      (the password is read from standard input)
              --admin-urls             where /health and /metrics are served, each address with a port of its own
              --known-proxies          proxies whose X-Forwarded-For and X-Forwarded-Proto are believed
              --known-networks         networks of such proxies, for example 10.0.0.0/24
              --key-ring-certificate   a certificate with its key (PFX or PEM) that encrypts the stored form keys;
                                       its password from Portal__KeyRingCertificatePassword
              --log-requests           log every request (otherwise only start, stop, refusals and errors)
            The signing constant for counters comes from WHISTLESTOP_PLANCK or Portal:Planck in the configuration.
            """);
        return code;
    }

    public static async Task<int> Serve(string[] args)
    {
        // This runs before the arguments enter any configuration, so a refused command line ends
        // here with nothing opened or started.
        if (PortalConfiguration.SecretOnCommandLine(args) is { } refused)
        {
            Console.Error.WriteLine(refused);
            return 2;
        }
        // Later sources win, so a switch on the command line overrides the same setting from the
        // environment.
        var configuration = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args, PortalConfiguration.Switches).Build();
        // Reading the options may log, and the host's own logger exists only after Build, which
        // needs those options; hence this separate factory.
        using var factory = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
        PortalOptions options;
        try
        {
            options = PortalConfiguration.Read(configuration, factory.CreateLogger("Portal"));
        }
        catch (PortalConfigurationException e)
        {
            Console.Error.WriteLine($"whistlestop-portal: {e.Message}");
            return 2;
        }
        // The nulls choose the console logger and the system clock. takesSignals keeps its default
        // of true, since here the portal is the process and must stop on SIGTERM and SIGINT
        // itself.
        var app = PortalServer.Build(options, WebHostArgs(args), null, null);
        // Loopback unless told otherwise through --urls or ASPNETCORE_URLS.
        if (string.IsNullOrEmpty(app.Configuration["urls"]))
            app.Urls.Add(DefaultUrl);
        // This text is for messages. For PostgreSQL it is a fixed phrase, because the connection
        // string may hold a password.
        var where = string.IsNullOrWhiteSpace(options.ConnectionString) ? Path.GetFullPath(options.DatabasePath) : "the PostgreSQL database";
        try
        {
            // Preparing before RunAsync means a database that cannot be used ends the program with
            // a short message before it listens. A fault for which StoreProblem returns null does
            // not match the filter and goes on up with its stack trace.
            await PortalServer.PrepareAsync(app, options);
        }
        catch (Exception e) when (StoreProblem(e) is { } problem)
        {
            Console.Error.WriteLine($"whistlestop-portal: {where}: {problem}");
            return 1;
        }
        if (app.Services.GetRequiredService<IPortalStore>() is SqliteStore { WriteProblem: { } cannotWrite })
            app.Logger.LogWarning("Portal database: {Path} cannot be written ({Problem}); serving reads only, and answering 503 to what would write.", where, cannotWrite);
        else if (string.IsNullOrWhiteSpace(options.ConnectionString))
            app.Logger.LogInformation("Portal database: {Path}", where);
        else
            app.Logger.LogInformation("Portal database: PostgreSQL");
        // Several processes on PostgreSQL need the shared ring; one process on its SQLite file does well without.
        if (!Whistlestop.Portal.Web.FormKeyRing.IsShared(options) && !string.IsNullOrWhiteSpace(options.ConnectionString))
            app.Logger.LogWarning("No key-ring key is set (Portal__KeyRingKey or --key-ring-certificate): register forms are good only at the process that handed them out, and until it stops.");
        try
        {
            // RunAsync starts the server and returns once it has shut down, so an ordinary stop
            // reaches the 0 below.
            await app.RunAsync();
        }
        catch (IOException e)
        {
            // Most often the address is taken; the message says which one.
            Console.Error.WriteLine($"whistlestop-portal: {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>What keeps the portal from using its database, in a few words; null for any other fault.</summary>
    internal static string? StoreProblem(Exception e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 26 } => "the file is not an SQLite database (it may be damaged, or something else).",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 11 } => "the database file is damaged (SQLite: malformed); restore it from a backup.",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 } => "the disk is full and the database needs writing before it can be used.",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 8 } => "the database is read-only and needs writing before it can be used.",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 14 } => "the database file cannot be opened (missing folder, permissions, or a full disk).",
        Microsoft.Data.Sqlite.SqliteException sqlite => $"the database cannot be used ({sqlite.Message.TrimEnd('.')}).",
        Npgsql.NpgsqlException npgsql => $"the database cannot be reached or used ({npgsql.Message.TrimEnd('.')}).",
        InvalidOperationException { Message: var m } when m.StartsWith("The portal database", StringComparison.Ordinal) => m,
        UnauthorizedAccessException or IOException => $"the database file cannot be used ({e.Message.TrimEnd('.')}).",
        _ => null,
    };

    /// <summary>The command line without our own switches and their values: the web host is given only what it understands.</summary>
    internal static string[] WebHostArgs(string[] args)
    {
        var kept = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A switch matches whole or up to its equals sign. Taking --database as one of the
            // switches, "--database x.db" loses both items and "--database=x.db" its single one,
            // while "--databases" matches neither form and is kept.
            var ours = PortalConfiguration.Switches.Keys.FirstOrDefault(s => args[i] == s || args[i].StartsWith(s + "=", StringComparison.Ordinal));
            if (ours is null)
                kept.Add(args[i]);
            else if (args[i] == ours)
                i++; // its value follows
        }
        return kept.ToArray();
    }

    /// <summary>
    /// Options are stored without their dashes and a repeated one keeps its last value; everything
    /// else is positional, in the order given.
    /// </summary>
    private static (string[] Positional, Dictionary<string, string> Named) Split(string[] args)
    {
        var positional = new List<string>();
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                var eq = args[i].IndexOf('=', StringComparison.Ordinal);
                // The text starts with two dashes, so an equals sign can stand at index 2 at the
                // earliest and -1 means none. For "--slots=5" eq is 7, which gives the name
                // "slots" and the value "5". Without one, the next argument is taken as the value,
                // whatever it looks like.
                if (eq > 0)
                    named[args[i][2..eq]] = args[i][(eq + 1)..];
                else if (i + 1 < args.Length)
                    named[args[i][2..]] = args[++i];
            }
            else
                positional.Add(args[i]);
        }
        return (positional.ToArray(), named);
    }

    /// <summary>
    /// Settings come from the environment, and only --database is laid over them. When the options
    /// carry a connection string, OpenStore still chooses PostgreSQL and the path goes unused.
    /// </summary>
    private static PortalOptions OptionsFor(Dictionary<string, string> named)
    {
        var configuration = new ConfigurationBuilder().AddEnvironmentVariables().Build();
        var options = PortalConfiguration.Read(configuration);
        if (named.TryGetValue("database", out var database))
            options.DatabasePath = database;
        return options;
    }

    public static async Task<int> AddApp(string[] args)
    {
        var (positional, named) = Split(args);
        // The parse only checks the form; the UUID is stored as it was typed.
        if (positional.Length != 1 || !Guid.TryParse(positional[0], out _))
        {
            Console.Error.WriteLine("add-app needs the application's UUID.");
            return Usage(2);
        }
        var slots = 10;
        // Without --slots the parse is skipped and 10 stands. NumberStyles.None takes digits
        // alone, so "-1", "+5" and a number too large for an int fail to parse, and "0" is caught
        // by the second test.
        if (named.TryGetValue("slots", out var s) && (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out slots) || slots < 1))
        {
            Console.Error.WriteLine("--slots needs a whole number from 1 up.");
            return 2;
        }
        var counters = AppRecord.DefaultMaxCounters;
        if (named.TryGetValue("counters", out var c) && (!int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out counters) || counters < 1))
        {
            Console.Error.WriteLine("--counters needs a whole number from 1 up.");
            return 2;
        }
        var options = OptionsFor(named);
        using var store = options.OpenStore();
        // With only a UUID given, the name, version and slots equal those that a start with
        // default options would register.
        var app = new AppRecord(0, positional[0], named.GetValueOrDefault("name", "Whistlestop"), named.GetValueOrDefault("version", "1.0"),
            named.GetValueOrDefault("urn-path", ""), true, true, slots, counters);
        if (!await store.AddAppAsync(app))
        {
            Console.Error.WriteLine($"The application {positional[0]} is registered already.");
            return 1;
        }
        Console.WriteLine($"Registered the application {positional[0]}.");
        return 0;
    }

    // At a terminal the password is typed without echo.
    private static string ReadHidden(string prompt)
    {
        // The prompt goes to standard error, which leaves standard output to the result line.
        Console.Error.Write(prompt);
        var typed = new System.Text.StringBuilder();
        for (var key = Console.ReadKey(intercept: true); key.Key != ConsoleKey.Enter; key = Console.ReadKey(intercept: true))
        {
            // The length test matters because a StringBuilder's length cannot go below zero. Arrow
            // and function keys carry a control character, so the branch below drops them.
            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0)
                    typed.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
                typed.Append(key.KeyChar);
        }
        // Enter was intercepted too, so the line is ended here.
        Console.Error.WriteLine();
        return typed.ToString();
    }

    public static async Task<int> AddUser(string[] args)
    {
        var (positional, named) = Split(args);
        if (positional.Length != 1)
        {
            Console.Error.WriteLine("add-user needs the nick; the password is read from standard input.");
            return Usage(2);
        }
        var nick = positional[0];
        if (AccountRules.CheckNick(nick) is { } nickProblem)
        {
            Console.Error.WriteLine(RegisterTexts.English.Problem(nickProblem));
            return 2;
        }
        // ReadKey throws when input is redirected, so a pipe or file is read as text instead, and
        // only its first line. Input that is already at its end becomes an empty password, which
        // goes through the same check.
        var password = Console.IsInputRedirected ? Console.In.ReadLine() ?? "" : ReadHidden("Password: ");
        if (AccountRules.CheckPassword(password, nick) is { } passwordProblem)
        {
            Console.Error.WriteLine(RegisterTexts.English.Problem(passwordProblem));
            return 2;
        }
        var options = OptionsFor(named);
        // The store is opened only after nick and password have passed, so a refused call leaves
        // the database untouched.
        using var store = options.OpenStore();
        var hasher = new PasswordHasher(options.PasswordIterations);
        var (salt, hash) = hasher.Hash(password);
        // The iteration count is stored beside the hash, so a later change of PasswordIterations
        // leaves this one checkable. False means the nick exists, and the command ends with 1.
        if (!await store.AddUserAsync(nick, "", salt, hash, hasher.Iterations, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()))
        {
            Console.Error.WriteLine($"The nick {nick} is taken already.");
            return 1;
        }
        Console.WriteLine($"Added the user {nick}.");
        return 0;
    }
}

/*
 * Turns loosely typed settings into one PortalOptions, and keeps secrets off the command line.
 * SecretOnCommandLine looks at the raw arguments alone, while Read takes the merged configuration
 * and cannot tell where a value came from, so a caller has to run the first check itself. Read
 * copies each setting that is present and usable. A bad count or limit leaves the default in
 * place, a bad address, network, certificate or key-ring key throws PortalConfigurationException,
 * and a bad signing constant is only logged. The helpers below hold no state between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Whistlestop.Portal;

/// <summary>
/// Reads the portal's options from ASP.NET Core's configuration: the "Portal" section of appsettings.json,
/// environment variables (Portal__Database ...), and the command line (--database, --app-uuid ...).
/// The signing constant, a PostgreSQL connection string (Portal:ConnectionString, which may hold a password) and the
/// key-ring secrets are taken only from the configuration or the environment: a command line that carries one is
/// refused, since every user of the machine could read it there.
/// </summary>
public static class PortalConfiguration
{
    public const string PlanckVariable = "WHISTLESTOP_PLANCK";

    /// <summary>
    /// The command-line provider replaces each switch with its configuration key, so "--pool-size
    /// 5" arrives as Portal:PoolSize = 5. Each name here has to start with a dash, or the provider
    /// throws. None of these keys may also stand in Secrets, since SecretOnCommandLine would then
    /// refuse the switch.
    /// </summary>
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--database"] = "Portal:Database",
        ["--app-uuid"] = "Portal:AppUuid",
        ["--app-name"] = "Portal:AppName",
        ["--idle-minutes"] = "Portal:SessionIdleMinutes",
        ["--settings"] = "Portal:Settings",
        ["--pool-size"] = "Portal:PoolSize",
        ["--admin-urls"] = "Portal:AdminUrls",
        ["--known-proxies"] = "Portal:KnownProxies",
        ["--known-networks"] = "Portal:KnownNetworks",
        ["--key-ring-certificate"] = "Portal:KeyRingCertificate",
        ["--log-requests"] = "Portal:LogRequests",
    };

    /// <summary>Settings that hold a secret, with where to give each instead of the command line.</summary>
    public static readonly Dictionary<string, string> Secrets = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Portal:Planck"] = $"the environment ({PlanckVariable} or Portal__Planck) or appsettings.json",
        ["Portal:ConnectionString"] = "the environment (Portal__ConnectionString) or appsettings.json",
        ["Portal:KeyRingKey"] = "the environment (Portal__KeyRingKey) or appsettings.json",
        ["Portal:KeyRingCertificatePassword"] = "the environment (Portal__KeyRingCertificatePassword) or appsettings.json",
    };

    /// <summary>
    /// The first line that refuses the command line because it carries a secret, which every user of the machine can
    /// read there (ps, /proc); null when it carries none.
    /// </summary>
    public static string? SecretOnCommandLine(string[] args)
    {
        // Built from the arguments alone, so a secret that rightly sits in the environment or
        // appsettings.json does not trigger the refusal.
        var given = new ConfigurationBuilder().AddCommandLine(args, Switches).Build();
        // Leaving a secret out of Switches is not enough, because the provider also accepts full
        // keys such as --Portal:Planck=5. It keeps double underscores as typed, hence the second
        // lookup for --Portal__Planck=5. An empty value is refused too, and the message names the
        // key but never the value.
        foreach (var (key, where) in Secrets)
            if (given[key] is not null || given[key.Replace(":", "__", StringComparison.Ordinal)] is not null)
                return $"whistlestop-portal: {key} was given on the command line, where every user of this machine can read it; give it through {where}.";
        return null;
    }

    public static PortalOptions Read(IConfiguration configuration, ILogger? log = null)
    {
        var section = configuration.GetSection("Portal");
        var options = new PortalOptions();
        if (section["Database"] is { Length: > 0 } database)
            options.DatabasePath = database;
        // The settings file is opened only when no uuid is configured. With neither, the uuid is
        // an empty string, not null.
        options.AppUuid = section["AppUuid"] is { Length: > 0 } uuid ? uuid : AppUuidFromSettings(section["Settings"]) ?? "";
        if (section["ConnectionString"] is { Length: > 0 } connection)
            options.ConnectionString = connection;
        // NumberStyles.None accepts digits only, so "-5", "+5", "1,000" and a number too large for
        // an int all fail, and like 0 they leave the default pool size.
        if (int.TryParse(section["PoolSize"], NumberStyles.None, CultureInfo.InvariantCulture, out var pool) && pool > 0)
            options.DatabasePoolSize = pool;
        if (section["AdminUrls"] is { Length: > 0 } admin)
        {
            options.AdminUrls = admin;
            try
            {
                // Called only for its check, with the result dropped: a malformed address then
                // stops the portal here with a one-line message.
                Web.AdminEndpoints.Addresses(options);
            }
            catch (ArgumentException e)
            {
                throw new PortalConfigurationException($"--admin-urls: {e.Message}");
            }
        }
        if (section["AppName"] is { Length: > 0 } name)
            options.AppName = name;
        if (int.TryParse(section["SessionIdleMinutes"], NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) && minutes > 0)
            options.SessionIdleTime = TimeSpan.FromMinutes(minutes);
        // One bad entry refuses the whole setting instead of being skipped.
        foreach (var text in List(section["KnownProxies"]))
            options.KnownProxies.Add(System.Net.IPAddress.TryParse(text, out var proxy) ? proxy
                : throw new PortalConfigurationException($"--known-proxies: \"{text}\" is not an IP address."));
        foreach (var text in List(section["KnownNetworks"]))
            options.KnownNetworks.Add(System.Net.IPNetwork.TryParse(text, out var network) ? network
                : throw new PortalConfigurationException($"--known-networks: \"{text}\" is not a network such as 10.0.0.0/8."));
        if (Limit(section, "NewSessionsPerAddress") is int sessions)
            options.NewSessionsPerAddress = sessions;
        if (Limit(section, "RegistrationsPerAddress") is int registrations)
            options.RegistrationsPerAddress = registrations;
        if (Limit(section, "LoginAttemptsPerNick") is int perNick)
            options.LoginAttemptsPerNick = perNick;
        if (Limit(section, "LoginAttemptsPerAddress") is int perAddress)
            options.LoginAttemptsPerAddress = perAddress;
        if (Limit(section, "HashingThreads") is int threads)
            options.HashingThreads = threads;
        if (Limit(section, "HashingQueue") is int queue)
            options.HashingQueue = queue;
        // Assigned in every case: missing, empty, "false" and "0" mean off, and other text such as
        // "1" or "yes" means on.
        options.LogRequests = section["LogRequests"] is { Length: > 0 } logRequests && logRequests != "false" && logRequests != "0";
        if (section["KeyRingKey"] is { Length: > 0 } secret)
        {
            // Counts characters, not bytes: the suggested command encodes 32 bytes as 44
            // characters, which passes.
            if (secret.Length < 32)
                throw new PortalConfigurationException("Portal__KeyRingKey is too short: give at least 32 random characters (openssl rand -base64 32).");
            options.KeyRingSecret = Web.FormKeyRing.KeyFromSecret(secret);
        }
        if (section["KeyRingCertificate"] is { Length: > 0 } certificate)
            options.KeyRingCertificate = LoadCertificate(certificate, section["KeyRingCertificatePassword"]);
        // The configured value wins; the variable is read only when that is missing or empty.
        var planck = section["Planck"] is { Length: > 0 } configured ? configured : Environment.GetEnvironmentVariable(PlanckVariable);
        if (!string.IsNullOrWhiteSpace(planck))
        {
            // A bad constant does not stop the portal: options.Planck stays untouched, and the log
            // names the variable without repeating the secret text.
            if (TryParsePlanck(planck, out var value))
                options.Planck = value;
            else
                log?.LogError("The signing constant ({Variable}) is not a 32-bit integer; counter increments are refused.", PlanckVariable);
        }
        else
            log?.LogWarning("No signing constant is set ({Variable}); counter increments are refused.", PlanckVariable);
        return options;
    }

    private static IEnumerable<string> List(string? text) =>
        (text ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Null means "keep the default", so a limit of 0 does not switch that limit off.
    /// </summary>
    private static int? Limit(IConfigurationSection section, string key) =>
        int.TryParse(section[key], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : null;

    private static System.Security.Cryptography.X509Certificates.X509Certificate2 LoadCertificate(string path, string? password)
    {
        try
        {
            // The content decides the format, not the file's extension. A PEM file must hold both
            // certificate and key, and the password is used only for PKCS#12.
            var certificate = File.ReadAllText(path).Contains("-----BEGIN", StringComparison.Ordinal)
                ? System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(path)
                : System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(path, password);
            // This exception passes the catch below, whose filter does not include its type, so
            // its message arrives unchanged.
            return certificate.HasPrivateKey ? certificate
                : throw new PortalConfigurationException($"--key-ring-certificate: {Path.GetFullPath(path)} holds no private key.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            throw new PortalConfigurationException($"--key-ring-certificate: {Path.GetFullPath(path)} cannot be read as a certificate with its key ({e.Message}).");
        }
    }

    /// <summary>Signed or unsigned 32-bit decimal; an unsigned value above the signed range keeps its bits.</summary>
    public static bool TryParsePlanck(string text, out int value)
    {
        // The number styles below allow no white space, so a trailing newline would otherwise make
        // the constant invalid.
        var t = text.Trim();
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return true;
        if (uint.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var u))
        {
            // For example, 4294967295 overflows the signed parse and becomes -1 here, and
            // 2147483648 becomes -2147483648.
            value = unchecked((int)u);
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>The "uuid" of the game's app settings: the given file, or assets/settings/app.json found from here upwards.</summary>
    public static string? AppUuidFromSettings(string? path)
    {
        // A given path is final: if that file does not exist the result is null, with no search.
        // Otherwise the working directory and its parents come before the program's own folder.
        var file = path ?? FindSettings(Directory.GetCurrentDirectory()) ?? FindSettings(AppContext.BaseDirectory);
        if (file is null || !File.Exists(file))
            return null;
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        return document.RootElement.TryGetProperty("uuid", out var uuid) && uuid.ValueKind == JsonValueKind.String ? uuid.GetString() : null;
    }

    private static string? FindSettings(string start)
    {
        // The nearest folder wins, and Parent is null above the root, which ends the loop. From
        // /srv/app/bin it tries that folder, then /srv/app, /srv and /.
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "assets", "settings", "app.json");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

/// <summary>A setting the portal cannot start with; the message is the one line it prints.</summary>
public sealed class PortalConfigurationException(string message) : Exception(message);

namespace Whistlestop.Portal;

/// <summary>How one portal runs: where it keeps its data, which application it registers, and its limits.</summary>
public sealed class PortalOptions
{
    /// <summary>The SQLite database file; created with its folder when missing.</summary>
    public string DatabasePath { get; set; } = DefaultDatabasePath();

    /// <summary>
    /// A PostgreSQL connection string; when set the portal keeps its data there instead of in <see cref="DatabasePath"/>.
    /// It may hold a password, so it is never logged.
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>The most connections to PostgreSQL one portal process keeps open; 0 keeps Npgsql's default (100).</summary>
    public int DatabasePoolSize { get; set; }

    /// <summary>The application registered on start when the database does not know it yet; empty registers none.</summary>
    public string AppUuid { get; set; } = "";

    /// <summary>The name the application gets when it is registered on start.</summary>
    public string AppName { get; set; } = "Whistlestop";

    /// <summary>The counter signing constant, the same 32-bit value the game's client signs with.
    /// Null refuses every counter increment, since none could be checked.</summary>
    public int? Planck { get; set; }

    /// <summary>A session token dies after this long without a request.</summary>
    public TimeSpan SessionIdleTime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>PBKDF2 iterations for new password hashes; a stored hash keeps the count it was made with.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>
    /// Failed password checks allowed for one nick from one client address in each <see cref="LoginWindow"/>; past it
    /// that address is answered 429 for that nick. Attempts under no live session are refused before any check and count nowhere.
    /// </summary>
    public int LoginAttemptsPerNick { get; set; } = 10;

    /// <summary>Failed password checks allowed from one client address, whatever the nick, in each <see cref="LoginWindow"/>.</summary>
    public int LoginAttemptsPerAddress { get; set; } = 30;

    /// <summary>
    /// Failed checks of one nick, from anywhere, before each further check of it waits: <see cref="LoginNickDelayStep"/>,
    /// doubling with each failure up to <see cref="LoginNickDelayMax"/>. A nick is slowed down this way, never refused.
    /// </summary>
    public int LoginFailuresPerNickBeforeDelay { get; set; } = 10;

    public TimeSpan LoginNickDelayStep { get; set; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan LoginNickDelayMax { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Accounts a client address may create through the register page in each <see cref="LoginWindow"/>.</summary>
    public int RegistrationsPerAddress { get; set; } = 10;

    /// <summary>Sessions (createToken) a client address may start in each <see cref="LoginWindow"/>; a game starts one per run.</summary>
    public int NewSessionsPerAddress { get; set; } = 120;

    /// <summary>Password hashes that run at once, each on a thread of its own; other calls keep the other cores.</summary>
    public int HashingThreads { get; set; } = Accounts.HashingPool.DefaultThreads;

    /// <summary>Password hashes that wait for a thread; past them a login or registration is answered 503.</summary>
    public int HashingQueue { get; set; } = 64;

    /// <summary>
    /// The key that encrypts the register page's form keys where they are kept in the database (from Portal__KeyRingKey,
    /// never the command line). With it, or with <see cref="KeyRingCertificate"/>, every process shares the form keys;
    /// without either they live in one process's memory only.
    /// </summary>
    public byte[]? KeyRingSecret { get; set; }

    /// <summary>A certificate with its private key that encrypts the stored form keys instead of <see cref="KeyRingSecret"/>.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? KeyRingCertificate { get; set; }

    /// <summary>
    /// Proxies whose forwarded headers (X-Forwarded-For, X-Forwarded-Proto) are believed; the limits then count the
    /// client's address they name. Empty: the headers are ignored and the connection's address counts.
    /// </summary>
    public List<System.Net.IPAddress> KnownProxies { get; } = [];

    public List<System.Net.IPNetwork> KnownNetworks { get; } = [];

    /// <summary>Whether every request is logged (by ASP.NET Core, at Information); off, only start, stop, refusals and errors are.</summary>
    public bool LogRequests { get; set; }

    /// <summary>The largest request body; a saved state is sent whole in one.</summary>
    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Where /health and /metrics are served, as in --urls (for example "http://127.0.0.1:48621"); they are served
    /// on these listeners only. Null or empty serves neither and sets up no metrics.
    /// </summary>
    public string? AdminUrls { get; set; }

    /// <summary>The slots a newly registered application offers for saved states.</summary>
    public int DefaultSaveSlots { get; set; } = 10;

    /// <summary>The storage these options name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
    public Storage.IPortalStore OpenStore() =>
        string.IsNullOrWhiteSpace(ConnectionString) ? new Storage.SqliteStore(DatabasePath) : new Storage.PostgresStore(ConnectionString, DatabasePoolSize);

    public static string DefaultDatabasePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "whistlestop", "portal.db");
}

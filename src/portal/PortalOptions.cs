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

    /// <summary>Login attempts allowed per nick, and per client address, in each <see cref="LoginWindow"/>.</summary>
    public int LoginAttemptsPerNick { get; set; } = 10;

    public int LoginAttemptsPerAddress { get; set; } = 30;

    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Accounts a client address may create through the register page in each <see cref="LoginWindow"/>.</summary>
    public int RegistrationsPerAddress { get; set; } = 10;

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

/*
 * Stores apps, users, sessions, save slots, ranks, counters, attempt limits and the key ring in
 * SQLite. The constructor settles the file's rights, journal mode, schema and final connection
 * string, in that order, before it creates the links that the data methods depend on. Data methods
 * hand SQL to links: reads run during the call and come back as completed tasks, so their errors
 * are thrown by the call itself, while writes are queued and finish with their task. Schema and
 * integrity checks use pooled connections from Open instead, and CheckAsync a connection of its
 * own.
 */
using Microsoft.Data.Sqlite;

namespace Whistlestop.Portal.Storage;

/// <summary>
/// The portal's data in one SQLite file. WAL lets readers run beside the one writer. This process's writes go to
/// one writer thread, which commits the writes waiting for it together in an immediate transaction (see
/// <see cref="SqliteLinks"/>); writers of other processes on the file queue on the busy time-out instead of failing
/// half-way, and a killed process leaves the last committed state. Reads run on connections kept open with their
/// statements prepared.
/// </summary>
public sealed class SqliteStore : IPortalStore
{
    /// <summary>
    /// The constructor may set this up to three times, and Open uses whatever it holds at that
    /// moment. The last value is also what links receives and what Dispose uses to find the pool.
    /// </summary>
    private readonly string connectionString;
    private readonly SqliteLinks links;

    public SqliteStore(string path)
    {
        this.path = path;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        // The folder is null when the path is a file system root. An existing folder keeps its
        // rights; the owner-only mode applies just to folders made here, and the overload taking a
        // Unix mode is not supported on Windows.
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
        // Must come before the first Open, because SQLite would otherwise create the file itself
        // with its default rights.
        KeepToOwner(path);
        connectionString = ConnectionString(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            // Disposed before the catch body below runs, so the connection is back in its pool
            // when ClearAllPools is called. SQLite cannot switch to WAL inside a transaction, so
            // the journal mode is set before Migrate begins one.
            using var connection = Open();
            // Nothing is written when the file is already in WAL mode at the current schema.
            if (!string.Equals(Scalar<string>(connection, "PRAGMA journal_mode;"), "wal", StringComparison.OrdinalIgnoreCase))
                Execute(connection, "PRAGMA journal_mode=WAL;");
            Migrate(connection);
        }
        catch (SqliteException e) when (StoreFaults.CannotWrite(e) && File.Exists(path))
        {
            // A full disk or a read-only file: serve what can be read, and say why writes fail.
            SqliteConnection.ClearAllPools();
            WriteProblem = e.SqliteErrorCode == 13 || e.SqliteErrorCode == 10 ? "the disk is full or failing" : "the file is read-only";
            connectionString = ConnectionString(path, SqliteOpenMode.ReadOnly);
            try
            {
                // A wrong schema version throws InvalidOperationException, which the catch below
                // does not take: it leaves the constructor, since reading the file another way
                // would not change its version.
                CheckReadable();
            }
            catch (SqliteException) when (!string.IsNullOrEmpty(folder))
            {
                // Not even the shared-memory file beside it can be made: read the file as it stands (its last checkpoint).
                SqliteConnection.ClearAllPools();
                // With immutable=1 SQLite takes no locks and ignores the WAL, so it needs no files
                // beside the database; commits still waiting in the WAL are not seen. The path
                // becomes a file URI because the option can only be given as a URI query.
                connectionString = ConnectionString(new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
                CheckReadable();
            }
        }
        // Created last, when connectionString has its final value and WriteProblem tells whether
        // the file takes writes.
        links = new SqliteLinks(connectionString, WriteProblem is null);
    }

    /// <summary>Why the file cannot be written, when it was opened for reads only; null when it takes writes.</summary>
    public string? WriteProblem { get; }

    /// <summary>
    /// SQLite enforces foreign keys per connection, so ForeignKeys must stay on for the cascades to
    /// work, such as the one that removes a slot's states. Pools are kept per connection string, so
    /// the read-write and read-only strings never share connections.
    /// </summary>
    private static string ConnectionString(string source, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = source,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        ForeignKeys = true,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>
    /// Demands the exact version, older or newer, because a file that takes no writes cannot be
    /// migrated: with two migrations, a file at version 1 is refused although most of its tables
    /// could be read.
    /// </summary>
    private void CheckReadable()
    {
        using var connection = Open();
        var version = Scalar<long>(connection, "PRAGMA user_version;");
        if (version != SqliteSchema.Migrations.Length)
            throw new InvalidOperationException(
                $"The portal database has schema version {version} and this portal needs {SqliteSchema.Migrations.Length}, but the file cannot be written ({WriteProblem}).");
    }

    private readonly string path;

    /// <summary>The database file, for messages about it.</summary>
    public string FilePath => Path.GetFullPath(path);

    /// <summary>
    /// The folder needs the execute bit as well, without which its owner could not reach the files
    /// inside.
    /// </summary>
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The file holds password hashes, so it is its owner's alone: SQLite makes a new one readable by everyone and
    /// gives its -wal and -shm the main file's rights, so the main file is made here first, and files an earlier
    /// run left with wider rights are narrowed.
    /// </summary>
    private static void KeepToOwner(string path)
    {
        // The Unix file mode calls below are not supported on Windows.
        if (OperatingSystem.IsWindows()) return;
        try
        {
            // The mode is given at creation, so the file does not exist with wider rights even for
            // a moment. SQLite takes the empty file as a new database with user_version 0, and
            // Migrate then runs every step.
            if (!File.Exists(path))
                new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnlyFile }).Dispose();
            // The mask takes rights away and never adds any: 0644 has bits outside 0600 and
            // becomes 0600, while 0400 has none and is left alone.
            foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerOnlyFile) != 0)
                    File.SetUnixFileMode(file, File.GetUnixFileMode(file) & OwnerOnlyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process made it meanwhile, or it is not ours to change: SQLite opens it below, or says why not.
        }
    }

    /// <summary>The schema version of the file: the number of migrations applied.</summary>
    public long SchemaVersion
    {
        get
        {
            using var connection = Open();
            return Scalar<long>(connection, "PRAGMA user_version;");
        }
    }

    /// <summary>SQLite's own check of the file; "ok" when it is sound.</summary>
    public string IntegrityCheck()
    {
        using var connection = Open();
        return Scalar<string>(connection, "PRAGMA integrity_check;");
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // Per connection: wait for the writer rather than fail, and sync the WAL at checkpoints only
        // (a commit survives a crash of the process; the OS keeps it).
        Execute(connection, "PRAGMA busy_timeout=10000;");
        if (WriteProblem is null)
            Execute(connection, "PRAGMA synchronous=NORMAL;");
        return connection;
    }

    /// <summary>
    /// Brings the file to the current version in one transaction. SQLite rolls back table changes
    /// and user_version alike, so a step that fails leaves the file at its old version with none of
    /// the new tables.
    /// </summary>
    private static void Migrate(SqliteConnection connection)
    {
        // Read without a write lock first, so that opening an up-to-date file does not wait for a
        // writer.
        var current = Scalar<long>(connection, "PRAGMA user_version;");
        if (current == SqliteSchema.Migrations.Length)
            return;
        using var transaction = connection.BeginTransaction();
        // BeginTransaction takes the write lock at once, so this second reading cannot go stale.
        // Another process may have migrated since the first; then the loop runs no step and the
        // same version is written again.
        var version = Scalar<long>(connection, "PRAGMA user_version;", transaction);
        if (version > SqliteSchema.Migrations.Length)
            throw new InvalidOperationException(
                $"The portal database has schema version {version}, newer than this portal knows ({SqliteSchema.Migrations.Length}).");
        // The version is the index of the first step still missing: at version 1, the loop starts
        // with Migrations[1].
        for (var i = (int)version; i < SqliteSchema.Migrations.Length; i++)
            Execute(connection, SqliteSchema.Migrations[i], transaction);
        // A pragma takes no parameter; the value is our own count.
        Execute(connection, $"PRAGMA user_version={SqliteSchema.Migrations.Length};", transaction);
        transaction.Commit();
    }

    /// <summary>
    /// True when the app was added; false when the uuid is already there in any ASCII case, and the
    /// stored row then stays as it was.
    /// </summary>
    public Task<bool> AddAppAsync(AppRecord app) => links.WriteAsync(link => link.Run(
        """
        INSERT INTO apps (uuid, name, version, urn_path, save_state_enabled, save_score_enabled, save_state_max_slots, max_counters)
        VALUES ($uuid, $name, $version, $urn, $state, $score, $slots, $counters) ON CONFLICT(uuid) DO NOTHING;
        """,
        ("$uuid", app.Uuid), ("$name", app.Name), ("$version", app.Version), ("$urn", app.UrnPath),
        ("$state", app.SaveStateEnabled), ("$score", app.SaveScoreEnabled), ("$slots", app.SaveStateMaxSlots), ("$counters", app.MaxCounters)) == 1);

    public Task<AppRecord?> FindAppAsync(string uuid) => FindApp(FindAppByUuid, uuid);

    public Task<AppRecord?> FindAppAsync(long id) => FindApp(FindAppById, id);

    /// <summary>
    /// Runs during the call and throws from it when the file cannot be read. The query matters,
    /// since opening a connection alone does not make SQLite read the table.
    /// </summary>
    public Task CheckAsync()
    {
        // Outside every pool: a connection kept open would answer from its cache although the file had gone bad.
        using var link = new SqliteLink(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString(), writable: false);
        link.Scalar("SELECT count(*) FROM apps;");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Serves both lookups, so key is a string or a long to suit the SQL. Columns are read by
    /// position, which ties this to the order in AppColumns: 0 is id and 8 is max_counters. No
    /// matching row gives null.
    /// </summary>
    private Task<AppRecord?> FindApp(string sql, object key) => Task.FromResult(links.Read(link =>
    {
        using var reader = link.Command(sql, ("$key", key)).ExecuteReader();
        return reader.Read()
            ? new AppRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetBoolean(5), reader.GetBoolean(6), reader.GetInt32(7), reader.GetInt32(8))
            : null;
    }));

    private const string AppColumns = "SELECT id, uuid, name, version, urn_path, save_state_enabled, save_score_enabled, save_state_max_slots, max_counters FROM apps";
    private const string FindAppById = AppColumns + " WHERE id = $key;";
    private const string FindAppByUuid = AppColumns + " WHERE uuid = $key;";

    /// <summary>
    /// False when the nick is taken. NOCASE folds ASCII letters only, so "Anna" and "anna" collide
    /// but "Ä" and "ä" do not.
    /// </summary>
    public Task<bool> AddUserAsync(string nick, string gender, byte[] salt, byte[] hash, int iterations, long now) => links.WriteAsync(link => link.Run(
        """
        INSERT INTO users (nick, gender, salt, hash, iterations, created) VALUES ($nick, $gender, $salt, $hash, $iterations, $now)
        ON CONFLICT(nick) DO NOTHING;
        """,
        ("$nick", nick), ("$gender", gender), ("$salt", salt), ("$hash", hash), ("$iterations", iterations), ("$now", now)) == 1);

    public Task<UserRecord?> FindUserAsync(string nick) => FindUser("SELECT id, nick, gender, salt, hash, iterations FROM users WHERE nick = $key;", nick);

    public Task<UserRecord?> FindUserAsync(long id) => FindUser("SELECT id, nick, gender, salt, hash, iterations FROM users WHERE id = $key;", id);

    /// <summary>
    /// Reads columns by position, so both callers must select the same six in the same order.
    /// </summary>
    private Task<UserRecord?> FindUser(string sql, object key) => Task.FromResult(links.Read(link =>
    {
        using var reader = link.Command(sql, ("$key", key)).ExecuteReader();
        return reader.Read()
            ? new UserRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                (byte[])reader.GetValue(3), (byte[])reader.GetValue(4), reader.GetInt32(5))
            : null;
    }));

    /// <summary>
    /// The session starts without a user and with ended at its default of 0. There is no conflict
    /// clause, so a repeated token hash fails the write, as does an app id that does not exist. The
    /// writes that pass oneChange each run a single statement; SaveSlotAsync and CountAttemptsAsync
    /// run several and leave it out.
    /// </summary>
    public Task CreateSessionAsync(byte[] tokenHash, long appId, int ticket, long now) => links.WriteAsync(link => link.Run(
        "INSERT INTO sessions (token_hash, app_id, ticket, created, last_seen) VALUES ($token, $app, $ticket, $now, $now);",
        ("$token", tokenHash), ("$app", appId), ("$ticket", ticket), ("$now", now)), oneChange: true);

    /// <summary>
    /// Ended sessions are returned too until they are purged, so the caller has to look at the
    /// record's ended flag. The lookup keeps the array itself as a dictionary key, so it must not
    /// be changed after the call. Passing the hash as an argument lets the lambda be static and
    /// capture nothing.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash) => Task.FromResult(links.Read(static (link, hash) => link.Sessions.Find(hash), tokenHash));

    /// <summary>
    /// Because of max, touches that arrive out of order cannot move last_seen back: with 500
    /// stored, a touch at 480 leaves 500. An unknown or ended session changes no row and raises no
    /// error.
    /// </summary>
    public Task TouchSessionAsync(byte[] tokenHash, long now) => links.WriteAsync(link => link.Run(
        "UPDATE sessions SET last_seen = max(last_seen, $now) WHERE token_hash = $token AND ended = 0;", ("$token", tokenHash), ("$now", now)), oneChange: true);

    /// <summary>
    /// A null userId leaves the session running without a user. Ended sessions are not matched, so
    /// none can gain a user again.
    /// </summary>
    public Task SetSessionUserAsync(byte[] tokenHash, long? userId, long now) => links.WriteAsync(link => link.Run(
        "UPDATE sessions SET user_id = $user, last_seen = max(last_seen, $now) WHERE token_hash = $token AND ended = 0;",
        ("$token", tokenHash), ("$user", userId), ("$now", now)), oneChange: true);

    /// <summary>
    /// True just for the call that ends the session; a second call matches no row and gives false.
    /// The row stays, marked as ended, until PurgeSessionsAsync deletes it.
    /// </summary>
    public Task<bool> EndSessionAsync(byte[] tokenHash, long now) => links.WriteAsync(link => link.Run(
        "UPDATE sessions SET ended = 1, user_id = NULL, last_seen = $now WHERE token_hash = $token AND ended = 0;",
        ("$token", tokenHash), ("$now", now)) == 1, oneChange: true);

    /// <summary>
    /// Ended sessions go whatever their age. For the others the bound is strict: one last seen
    /// exactly at before stays.
    /// </summary>
    public Task<int> PurgeSessionsAsync(long before) => links.WriteAsync(link => link.Run(
        "DELETE FROM sessions WHERE last_seen < $before OR ended = 1;", ("$before", before)));

    public Task<IReadOnlyList<SlotRecord>> ListSlotsAsync(long appId, long userId) => Task.FromResult(links.Read<IReadOnlyList<SlotRecord>>(link =>
    {
        using var reader = link.Command("SELECT slot_number, metadata FROM slots WHERE app_id = $app AND user_id = $user ORDER BY slot_number;",
            ("$app", appId), ("$user", userId)).ExecuteReader();
        var slots = new List<SlotRecord>();
        while (reader.Read())
            slots.Add(new SlotRecord(reader.GetInt32(0), reader.GetString(1)));
        return slots;
    }));

    /// <summary>
    /// The slot row is written first because the states refer to it by foreign key. The lambda
    /// reads states when the write runs, so the caller must leave the list unchanged until the task
    /// completes.
    /// </summary>
    public Task SaveSlotAsync(long appId, long userId, int slotNumber, string metadata, IReadOnlyList<NamedState> states, long now) => links.WriteAsync(link =>
    {
        // One write of the writer's: the slot and all its states change together or not at all.
        link.Run(
            """
            INSERT INTO slots (app_id, user_id, slot_number, metadata, saved) VALUES ($app, $user, $slot, $metadata, $now)
            ON CONFLICT(app_id, user_id, slot_number) DO UPDATE SET metadata = excluded.metadata, saved = excluded.saved;
            """,
            ("$app", appId), ("$user", userId), ("$slot", slotNumber), ("$metadata", metadata), ("$now", now));
        // Clears the old states so that names missing from the new list disappear: saving only "a"
        // over "a" and "b" leaves "a". An empty list leaves a slot without states.
        link.Run("DELETE FROM states WHERE app_id = $app AND user_id = $user AND slot_number = $slot;", ("$app", appId), ("$user", userId), ("$slot", slotNumber));
        // The conflict clause covers a name that occurs twice in the list; the later entry wins.
        foreach (var state in states)
            link.Run(
                """
                INSERT INTO states (app_id, user_id, slot_number, name, state) VALUES ($app, $user, $slot, $name, $state)
                ON CONFLICT(app_id, user_id, slot_number, name) DO UPDATE SET state = excluded.state;
                """,
                ("$app", appId), ("$user", userId), ("$slot", slotNumber), ("$name", state.Name), ("$state", state.State));
        return true;
    });

    /// <summary>
    /// The state column is NOT NULL, so null means that no such state is saved, while an empty
    /// state comes back as an empty string.
    /// </summary>
    public Task<string?> LoadStateAsync(long appId, long userId, int slotNumber, string name) => Task.FromResult(links.Read(link =>
        link.Scalar("SELECT state FROM states WHERE app_id = $app AND user_id = $user AND slot_number = $slot AND name = $name;",
            ("$app", appId), ("$user", userId), ("$slot", slotNumber), ("$name", name)) as string));

    // The slot's states go with it through the foreign key's cascade, in the same statement.
    public Task<bool> RemoveSlotAsync(long appId, long userId, int slotNumber) => links.WriteAsync(link => link.Run(
        "DELETE FROM slots WHERE app_id = $app AND user_id = $user AND slot_number = $slot;",
        ("$app", appId), ("$user", userId), ("$slot", slotNumber)) == 1, oneChange: true);

    /// <summary>
    /// Returns the best score after the write, not necessarily the one passed in: with a best of
    /// 900, saving 700 keeps best at 900, sets last to 700 and returns 900. SQLite integers arrive
    /// as long, hence the conversion.
    /// </summary>
    public Task<int> SaveRankAsync(long appId, long userId, int slotNumber, int score, long now) => links.WriteAsync(link => Convert.ToInt32(link.Scalar(
        """
        INSERT INTO ranks (app_id, user_id, slot_number, best, last, saved) VALUES ($app, $user, $slot, $score, $score, $now)
        ON CONFLICT(app_id, user_id, slot_number) DO UPDATE SET best = max(best, excluded.best), last = excluded.last, saved = excluded.saved
        RETURNING best;
        """,
        ("$app", appId), ("$user", userId), ("$slot", slotNumber), ("$score", score), ("$now", now)), System.Globalization.CultureInfo.InvariantCulture), oneChange: true);

    /// <summary>
    /// Each slot has its own row, so a user with ranks in two slots can appear twice. Equal scores
    /// are ordered by the time saved, earlier first.
    /// </summary>
    public Task<IReadOnlyList<RankRecord>> GetRankingAsync(long appId, int limit) => Task.FromResult(links.Read<IReadOnlyList<RankRecord>>(link =>
    {
        using var reader = link.Command(
            """
            SELECT users.nick, ranks.slot_number, ranks.best FROM ranks JOIN users ON users.id = ranks.user_id
            WHERE ranks.app_id = $app ORDER BY ranks.best DESC, ranks.saved LIMIT $limit;
            """,
            ("$app", appId), ("$limit", limit)).ExecuteReader();
        var ranks = new List<RankRecord>();
        while (reader.Read())
            ranks.Add(new RankRecord(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        return ranks;
    }));

    private const string ReadCounter = "SELECT count FROM counters WHERE app_id = $app AND key = $key;";

    /// <summary>
    /// Null means that the counter has no row, which differs from a stored count of 0. Unlike uuid
    /// and nick, keys are compared with case.
    /// </summary>
    public Task<long?> GetCounterAsync(long appId, string key) => Task.FromResult(links.Read(link =>
        link.Scalar(ReadCounter, ("$app", appId), ("$key", key)) is long count ? count : (long?)null));

    /// <summary>
    /// Queued as an object of its own rather than as a lambda; the task it carries delivers the
    /// outcome and the count.
    /// </summary>
    public Task<(IncrementOutcome Outcome, long Count)> IncrementCounterAsync(long appId, string key, int increment)
    {
        var write = new SqliteIncrement(appId, key, increment);
        links.Queue(write);
        return write.Task;
    }

    /// <summary>
    /// Counts within a fixed window that starts at a key's first attempt. Both CASE expressions see
    /// the row as it was before the update, so they agree on whether it had expired. With a window
    /// of 60000, an attempt at 1000 gives count 1 and expires 61000; one at 50000 gives 2 with the
    /// same expiry; one at 61000 starts again at 1 and expires at 121000.
    /// </summary>
    private const string CountAttempt =
        """
        INSERT INTO limits (key, count, expires) VALUES ($key, 1, $now + $window)
        ON CONFLICT(key) DO UPDATE SET
            count = CASE WHEN expires <= $now THEN 1 ELSE count + 1 END,
            expires = CASE WHEN expires <= $now THEN $now + $window ELSE expires END
        RETURNING count;
        """;

    /// <summary>
    /// Counts one attempt for each entry and returns the new totals, this attempt included, in the
    /// order of keys. A key listed twice is counted twice. RETURNING yields a row for insert and
    /// update alike, so the result is not null.
    /// </summary>
    public Task<long[]> CountAttemptsAsync(IReadOnlyList<string> keys, long now, long windowMs) => links.WriteAsync(link =>
    {
        var counts = new long[keys.Count];
        for (var i = 0; i < keys.Count; i++)
            counts[i] = (long)link.Scalar(CountAttempt, ("$key", keys[i]), ("$now", now), ("$window", windowMs))!;
        return counts;
    });

    /// <summary>
    /// Looks without counting. Its test is the exact opposite of the one in CountAttempt, so a row
    /// at its expiry time already reads as 0, like a key with no row.
    /// </summary>
    public Task<long[]> AttemptsAsync(IReadOnlyList<string> keys, long now) => Task.FromResult(links.Read(link =>
    {
        var counts = new long[keys.Count];
        for (var i = 0; i < keys.Count; i++)
            counts[i] = link.Scalar("SELECT count FROM limits WHERE key = $key AND expires > $now;", ("$key", keys[i]), ("$now", now)) is long count ? count : 0;
        return counts;
    }));

    /// <summary>
    /// Deletes just the rows that AttemptsAsync reads as 0 and CountAttempt would restart at 1, so
    /// purging changes no later count.
    /// </summary>
    public Task<int> PurgeLimitsAsync(long now) => links.WriteAsync(link => link.Run("DELETE FROM limits WHERE expires <= $now;", ("$now", now)));

    public IReadOnlyList<string> KeyRingElements() => links.Read(link =>
    {
        using var reader = link.Command("SELECT xml FROM key_ring ORDER BY name;").ExecuteReader();
        var elements = new List<string>();
        while (reader.Read())
            elements.Add(reader.GetString(0));
        return elements;
    });

    /// <summary>
    /// Blocks until the write is done and rethrows its error. It must not be called from inside a
    /// write, where the writer thread would wait for itself. An element whose name exists is left
    /// as it is.
    /// </summary>
    public void AddKeyRingElement(string name, string xml) => links.WriteAsync(link => link.Run(
        "INSERT INTO key_ring (name, xml) VALUES ($name, $xml) ON CONFLICT(name) DO NOTHING;", ("$name", name), ("$xml", xml))).GetAwaiter().GetResult();

    public void WithKeyRingLock(Action action)
    {
        // Processes on one file take turns through a lock file beside it; the lock goes with the process.
        var lockPath = FilePath + ".keyring-lock";
        // Up to 200 waits of 50 ms, about ten seconds, after which the next IOException goes to
        // the caller. The lock is the open handle, not the file's presence, so a lock file left on
        // disk holds nobody up. If the file does not exist, the error is not about a held lock and
        // is passed on at once.
        for (var tries = 0; ; tries++)
        {
            try
            {
                using var held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                action();
                return;
            }
            catch (IOException) when (tries < 200 && File.Exists(lockPath))
            {
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose()
    {
        // The links close their connections first; then the pool that Open filled is emptied, so
        // that no idle connection keeps the file open. The new connection is never opened and only
        // names the pool by its connection string.
        links.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }

    /// <summary>
    /// Microsoft.Data.Sqlite refuses a command whose Transaction is not the one active on its
    /// connection, so calls made during Migrate's transaction must pass it. A null value has to
    /// become DBNull, as a parameter without a value is an error.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// ExecuteNonQuery runs every statement in the text, which lets a migration step hold many.
    /// </summary>
    private static int Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, transaction, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// T must be the exact type the provider returns, long for an integer and string for text:
    /// Scalar&lt;int&gt; would fail, because a boxed long cannot be unboxed as an int.
    /// </summary>
    private static T Scalar<T>(SqliteConnection connection, string sql, SqliteTransaction? transaction = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, transaction, parameters);
        return (T)command.ExecuteScalar()!;
    }
}

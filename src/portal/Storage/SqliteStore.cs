using Microsoft.Data.Sqlite;

namespace Whistlestop.Portal.Storage;

/// <summary>
/// The portal's data in one SQLite file. WAL lets readers run beside the one writer; every write runs in
/// an immediate transaction, so two writers queue on the busy time-out instead of failing half-way, and a
/// killed process leaves the last committed state. Connections come from Microsoft.Data.Sqlite's pool.
/// </summary>
public sealed class SqliteStore : IPortalStore
{
    private readonly string connectionString;

    public SqliteStore(string path)
    {
        this.path = path;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
        KeepToOwner(path);
        connectionString = ConnectionString(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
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
                CheckReadable();
            }
            catch (SqliteException) when (!string.IsNullOrEmpty(folder))
            {
                // Not even the shared-memory file beside it can be made: read the file as it stands (its last checkpoint).
                SqliteConnection.ClearAllPools();
                connectionString = ConnectionString(new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
                CheckReadable();
            }
        }
    }

    /// <summary>Why the file cannot be written, when it was opened for reads only; null when it takes writes.</summary>
    public string? WriteProblem { get; }

    private static string ConnectionString(string source, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = source,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        ForeignKeys = true,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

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

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The file holds password hashes, so it is its owner's alone: SQLite makes a new one readable by everyone and
    /// gives its -wal and -shm the main file's rights, so the main file is made here first, and files an earlier
    /// run left with wider rights are narrowed.
    /// </summary>
    private static void KeepToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (!File.Exists(path))
                new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnlyFile }).Dispose();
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

    private static void Migrate(SqliteConnection connection)
    {
        var current = Scalar<long>(connection, "PRAGMA user_version;");
        if (current == SqliteSchema.Migrations.Length)
            return;
        using var transaction = connection.BeginTransaction();
        var version = Scalar<long>(connection, "PRAGMA user_version;", transaction);
        if (version > SqliteSchema.Migrations.Length)
            throw new InvalidOperationException(
                $"The portal database has schema version {version}, newer than this portal knows ({SqliteSchema.Migrations.Length}).");
        for (var i = (int)version; i < SqliteSchema.Migrations.Length; i++)
            Execute(connection, SqliteSchema.Migrations[i], transaction);
        // A pragma takes no parameter; the value is our own count.
        Execute(connection, $"PRAGMA user_version={SqliteSchema.Migrations.Length};", transaction);
        transaction.Commit();
    }

    public Task<bool> AddAppAsync(AppRecord app)
    {
        using var connection = Open();
        var rows = Execute(connection,
            """
            INSERT INTO apps (uuid, name, version, urn_path, save_state_enabled, save_score_enabled, save_state_max_slots, max_counters)
            VALUES ($uuid, $name, $version, $urn, $state, $score, $slots, $counters) ON CONFLICT(uuid) DO NOTHING;
            """,
            null, ("$uuid", app.Uuid), ("$name", app.Name), ("$version", app.Version), ("$urn", app.UrnPath),
            ("$state", app.SaveStateEnabled), ("$score", app.SaveScoreEnabled), ("$slots", app.SaveStateMaxSlots), ("$counters", app.MaxCounters));
        return Task.FromResult(rows == 1);
    }

    public Task<AppRecord?> FindAppAsync(string uuid) => FindApp("uuid = $key", uuid);

    public Task<AppRecord?> FindAppAsync(long id) => FindApp("id = $key", id);

    private Task<AppRecord?> FindApp(string where, object key)
    {
        using var connection = Open();
        using var command = Command(connection,
            $"SELECT id, uuid, name, version, urn_path, save_state_enabled, save_score_enabled, save_state_max_slots, max_counters FROM apps WHERE {where};",
            null, ("$key", key));
        using var reader = command.ExecuteReader();
        AppRecord? app = reader.Read()
            ? new AppRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetBoolean(5), reader.GetBoolean(6), reader.GetInt32(7), reader.GetInt32(8))
            : null;
        return Task.FromResult(app);
    }

    public Task<bool> AddUserAsync(string nick, string gender, byte[] salt, byte[] hash, int iterations, long now)
    {
        using var connection = Open();
        var rows = Execute(connection,
            """
            INSERT INTO users (nick, gender, salt, hash, iterations, created) VALUES ($nick, $gender, $salt, $hash, $iterations, $now)
            ON CONFLICT(nick) DO NOTHING;
            """,
            null, ("$nick", nick), ("$gender", gender), ("$salt", salt), ("$hash", hash), ("$iterations", iterations), ("$now", now));
        return Task.FromResult(rows == 1);
    }

    public Task<UserRecord?> FindUserAsync(string nick) => FindUser("nick = $key", nick);

    public Task<UserRecord?> FindUserAsync(long id) => FindUser("id = $key", id);

    private Task<UserRecord?> FindUser(string where, object key)
    {
        using var connection = Open();
        using var command = Command(connection, $"SELECT id, nick, gender, salt, hash, iterations FROM users WHERE {where};", null, ("$key", key));
        using var reader = command.ExecuteReader();
        UserRecord? user = reader.Read()
            ? new UserRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                (byte[])reader.GetValue(3), (byte[])reader.GetValue(4), reader.GetInt32(5))
            : null;
        return Task.FromResult(user);
    }

    public Task CreateSessionAsync(byte[] tokenHash, long appId, int ticket, long now)
    {
        using var connection = Open();
        Execute(connection,
            "INSERT INTO sessions (token_hash, app_id, ticket, created, last_seen) VALUES ($token, $app, $ticket, $now, $now);",
            null, ("$token", tokenHash), ("$app", appId), ("$ticket", ticket), ("$now", now));
        return Task.CompletedTask;
    }

    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT app_id, ticket, user_id, last_seen, ended FROM sessions WHERE token_hash = $token;", null, ("$token", tokenHash));
        using var reader = command.ExecuteReader();
        SessionRecord? session = reader.Read()
            ? new SessionRecord(tokenHash, reader.GetInt64(0), reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetInt64(2),
                reader.GetInt64(3), reader.GetBoolean(4))
            : null;
        return Task.FromResult(session);
    }

    public Task TouchSessionAsync(byte[] tokenHash, long now)
    {
        using var connection = Open();
        Execute(connection, "UPDATE sessions SET last_seen = max(last_seen, $now) WHERE token_hash = $token AND ended = 0;",
            null, ("$token", tokenHash), ("$now", now));
        return Task.CompletedTask;
    }

    public Task SetSessionUserAsync(byte[] tokenHash, long? userId, long now)
    {
        using var connection = Open();
        Execute(connection, "UPDATE sessions SET user_id = $user, last_seen = max(last_seen, $now) WHERE token_hash = $token AND ended = 0;",
            null, ("$token", tokenHash), ("$user", userId), ("$now", now));
        return Task.CompletedTask;
    }

    public Task<bool> EndSessionAsync(byte[] tokenHash, long now)
    {
        using var connection = Open();
        var rows = Execute(connection, "UPDATE sessions SET ended = 1, user_id = NULL, last_seen = $now WHERE token_hash = $token AND ended = 0;",
            null, ("$token", tokenHash), ("$now", now));
        return Task.FromResult(rows == 1);
    }

    public Task<int> PurgeSessionsAsync(long before)
    {
        using var connection = Open();
        var rows = Execute(connection, "DELETE FROM sessions WHERE last_seen < $before OR ended = 1;", null, ("$before", before));
        return Task.FromResult(rows);
    }

    public Task<IReadOnlyList<SlotRecord>> ListSlotsAsync(long appId, long userId)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT slot_number, metadata FROM slots WHERE app_id = $app AND user_id = $user ORDER BY slot_number;",
            null, ("$app", appId), ("$user", userId));
        using var reader = command.ExecuteReader();
        var slots = new List<SlotRecord>();
        while (reader.Read())
            slots.Add(new SlotRecord(reader.GetInt32(0), reader.GetString(1)));
        return Task.FromResult<IReadOnlyList<SlotRecord>>(slots);
    }

    public Task SaveSlotAsync(long appId, long userId, int slotNumber, string metadata, IReadOnlyList<NamedState> states, long now)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        (string, object?)[] key = [("$app", appId), ("$user", userId), ("$slot", slotNumber)];
        Execute(connection,
            """
            INSERT INTO slots (app_id, user_id, slot_number, metadata, saved) VALUES ($app, $user, $slot, $metadata, $now)
            ON CONFLICT(app_id, user_id, slot_number) DO UPDATE SET metadata = excluded.metadata, saved = excluded.saved;
            """,
            transaction, [.. key, ("$metadata", metadata), ("$now", now)]);
        Execute(connection, "DELETE FROM states WHERE app_id = $app AND user_id = $user AND slot_number = $slot;", transaction, key);
        using (var insert = Command(connection,
            """
            INSERT INTO states (app_id, user_id, slot_number, name, state) VALUES ($app, $user, $slot, $name, $state)
            ON CONFLICT(app_id, user_id, slot_number, name) DO UPDATE SET state = excluded.state;
            """,
            transaction, [.. key, ("$name", ""), ("$state", "")]))
        {
            foreach (var state in states)
            {
                insert.Parameters["$name"].Value = state.Name;
                insert.Parameters["$state"].Value = state.State;
                insert.ExecuteNonQuery();
            }
        }
        transaction.Commit();
        return Task.CompletedTask;
    }

    public Task<string?> LoadStateAsync(long appId, long userId, int slotNumber, string name)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT state FROM states WHERE app_id = $app AND user_id = $user AND slot_number = $slot AND name = $name;",
            null, ("$app", appId), ("$user", userId), ("$slot", slotNumber), ("$name", name));
        return Task.FromResult(command.ExecuteScalar() as string);
    }

    public Task<bool> RemoveSlotAsync(long appId, long userId, int slotNumber)
    {
        using var connection = Open();
        // The slot's states go with it through the foreign key's cascade, in the same statement.
        var rows = Execute(connection, "DELETE FROM slots WHERE app_id = $app AND user_id = $user AND slot_number = $slot;",
            null, ("$app", appId), ("$user", userId), ("$slot", slotNumber));
        return Task.FromResult(rows == 1);
    }

    public Task<int> SaveRankAsync(long appId, long userId, int slotNumber, int score, long now)
    {
        using var connection = Open();
        using var command = Command(connection,
            """
            INSERT INTO ranks (app_id, user_id, slot_number, best, last, saved) VALUES ($app, $user, $slot, $score, $score, $now)
            ON CONFLICT(app_id, user_id, slot_number) DO UPDATE SET best = max(best, excluded.best), last = excluded.last, saved = excluded.saved
            RETURNING best;
            """,
            null, ("$app", appId), ("$user", userId), ("$slot", slotNumber), ("$score", score), ("$now", now));
        return Task.FromResult(Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    public Task<IReadOnlyList<RankRecord>> GetRankingAsync(long appId, int limit)
    {
        using var connection = Open();
        using var command = Command(connection,
            """
            SELECT users.nick, ranks.slot_number, ranks.best FROM ranks JOIN users ON users.id = ranks.user_id
            WHERE ranks.app_id = $app ORDER BY ranks.best DESC, ranks.saved LIMIT $limit;
            """,
            null, ("$app", appId), ("$limit", limit));
        using var reader = command.ExecuteReader();
        var ranks = new List<RankRecord>();
        while (reader.Read())
            ranks.Add(new RankRecord(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        return Task.FromResult<IReadOnlyList<RankRecord>>(ranks);
    }

    public Task<long?> GetCounterAsync(long appId, string key)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT count FROM counters WHERE app_id = $app AND key = $key;", null, ("$app", appId), ("$key", key));
        var value = command.ExecuteScalar();
        return Task.FromResult(value is long count ? count : (long?)null);
    }

    public Task<(IncrementOutcome Outcome, long Count)> IncrementCounterAsync(long appId, string key, int increment, int maxCounters)
    {
        using var connection = Open();
        // One statement: the read and the write of the count cannot be split by another writer, nor can the
        // application's count of counters (a new key is inserted only while there is room).
        using var command = Command(connection,
            """
            INSERT INTO counters (app_id, key, count) SELECT $app, $key, $increment
            WHERE EXISTS (SELECT 1 FROM counters WHERE app_id = $app AND key = $key)
               OR (SELECT count(*) FROM counters WHERE app_id = $app) < $max
            ON CONFLICT(app_id, key) DO UPDATE SET count = count + excluded.count
            WHERE count + excluded.count BETWEEN -2147483648 AND 2147483647
            RETURNING count;
            """,
            null, ("$app", appId), ("$key", key), ("$increment", increment), ("$max", maxCounters));
        var value = command.ExecuteScalar();
        if (value is long count)
            return Task.FromResult((IncrementOutcome.Done, count));
        using var read = Command(connection, "SELECT count FROM counters WHERE app_id = $app AND key = $key;", null, ("$app", appId), ("$key", key));
        return Task.FromResult(read.ExecuteScalar() is long current ? (IncrementOutcome.Overflow, current) : (IncrementOutcome.TooManyCounters, 0L));
    }

    public Task<long[]> CountAttemptsAsync(IReadOnlyList<string> keys, long now, long windowMs)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var command = Command(connection,
            """
            INSERT INTO limits (key, count, expires) VALUES ($key, 1, $now + $window)
            ON CONFLICT(key) DO UPDATE SET
                count = CASE WHEN expires <= $now THEN 1 ELSE count + 1 END,
                expires = CASE WHEN expires <= $now THEN $now + $window ELSE expires END
            RETURNING count;
            """,
            transaction, ("$key", ""), ("$now", now), ("$window", windowMs));
        var counts = new long[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            command.Parameters["$key"].Value = keys[i];
            counts[i] = (long)command.ExecuteScalar()!;
        }
        transaction.Commit();
        return Task.FromResult(counts);
    }

    public Task<long[]> AttemptsAsync(IReadOnlyList<string> keys, long now)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT count FROM limits WHERE key = $key AND expires > $now;", null, ("$key", ""), ("$now", now));
        var counts = new long[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            command.Parameters["$key"].Value = keys[i];
            counts[i] = command.ExecuteScalar() is long count ? count : 0;
        }
        return Task.FromResult(counts);
    }

    public Task<int> PurgeLimitsAsync(long now)
    {
        using var connection = Open();
        return Task.FromResult(Execute(connection, "DELETE FROM limits WHERE expires <= $now;", null, ("$now", now)));
    }

    public IReadOnlyList<string> KeyRingElements()
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT xml FROM key_ring ORDER BY name;", null);
        using var reader = command.ExecuteReader();
        var elements = new List<string>();
        while (reader.Read())
            elements.Add(reader.GetString(0));
        return elements;
    }

    public void AddKeyRingElement(string name, string xml)
    {
        using var connection = Open();
        Execute(connection, "INSERT INTO key_ring (name, xml) VALUES ($name, $xml) ON CONFLICT(name) DO NOTHING;", null, ("$name", name), ("$xml", xml));
    }

    public void WithKeyRingLock(Action action)
    {
        // Processes on one file take turns through a lock file beside it; the lock goes with the process.
        var lockPath = FilePath + ".keyring-lock";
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

    public void Dispose() => SqliteConnection.ClearPool(new SqliteConnection(connectionString));

    private static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static int Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, transaction, parameters);
        return command.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection connection, string sql, SqliteTransaction? transaction = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, transaction, parameters);
        return (T)command.ExecuteScalar()!;
    }
}

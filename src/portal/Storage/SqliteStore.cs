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
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
        KeepToOwner(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Migrate(connection);
    }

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
        Execute(connection, "PRAGMA busy_timeout=10000; PRAGMA synchronous=NORMAL;");
        return connection;
    }

    private static void Migrate(SqliteConnection connection)
    {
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
            INSERT INTO apps (uuid, name, version, urn_path, save_state_enabled, save_score_enabled, save_state_max_slots)
            VALUES ($uuid, $name, $version, $urn, $state, $score, $slots) ON CONFLICT(uuid) DO NOTHING;
            """,
            null, ("$uuid", app.Uuid), ("$name", app.Name), ("$version", app.Version), ("$urn", app.UrnPath),
            ("$state", app.SaveStateEnabled), ("$score", app.SaveScoreEnabled), ("$slots", app.SaveStateMaxSlots));
        return Task.FromResult(rows == 1);
    }

    public Task<AppRecord?> FindAppAsync(string uuid) => FindApp("uuid = $key", uuid);

    public Task<AppRecord?> FindAppAsync(long id) => FindApp("id = $key", id);

    private Task<AppRecord?> FindApp(string where, object key)
    {
        using var connection = Open();
        using var command = Command(connection,
            $"SELECT id, uuid, name, version, urn_path, save_state_enabled, save_score_enabled, save_state_max_slots FROM apps WHERE {where};",
            null, ("$key", key));
        using var reader = command.ExecuteReader();
        AppRecord? app = reader.Read()
            ? new AppRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetBoolean(5), reader.GetBoolean(6), reader.GetInt32(7))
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

    public Task<(IncrementOutcome Outcome, long Count)> IncrementCounterAsync(long appId, string key, int increment)
    {
        using var connection = Open();
        // One statement: the read and the write of the count cannot be split by another writer.
        using var command = Command(connection,
            """
            INSERT INTO counters (app_id, key, count) SELECT $app, $key, $increment
            WHERE true
            ON CONFLICT(app_id, key) DO UPDATE SET count = count + excluded.count
            WHERE count + excluded.count BETWEEN -2147483648 AND 2147483647
            RETURNING count;
            """,
            null, ("$app", appId), ("$key", key), ("$increment", increment));
        var value = command.ExecuteScalar();
        if (value is long count)
            return Task.FromResult((IncrementOutcome.Done, count));
        var current = Scalar<long>(connection, "SELECT count FROM counters WHERE app_id = $app AND key = $key;", null, ("$app", appId), ("$key", key));
        return Task.FromResult((IncrementOutcome.Overflow, current));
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

/*
 * Stores apps, users, sessions, slots, ranks, counters, limits and a key ring as SQL over one
 * Npgsql data source. The constructor builds that source and brings the schema up to date before
 * any other call can run. Most methods pass one statement to Command or NonQuery, which borrow a
 * pooled connection for just that statement and answer from the rows returned or the number
 * changed. Saving a slot and migrating hold one connection and transaction over several
 * statements, through ExecuteAsync and Execute. No data is cached here, so processes coordinate
 * only through row locks, unique keys and advisory locks in the database.
 */
using Npgsql;
using NpgsqlTypes;

namespace Whistlestop.Portal.Storage;

/// <summary>
/// The portal's data in PostgreSQL, for portals whose processes share one database server. Every change that
/// touches several rows runs in one transaction; the count of a counter and the best of a score change in one
/// statement each, so several processes never lose an update; the unique indexes keep one account per nick.
/// Connections come from Npgsql's pool, sized by the options.
/// </summary>
public sealed class PostgresStore : IPortalStore
{
    // Any fixed number: processes starting at once migrate one after another under this lock.
    private const long MigrationLock = 0x5768_6973_746C;

    private readonly NpgsqlDataSource source;

    /// <summary>
    /// Blocks until the schema is current and throws when the database can't be reached or
    /// migrated, so a constructed store is ready to use.
    /// </summary>
    public PostgresStore(string connectionString, int poolSize)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Zero or a negative size leaves the pool limit to the connection string, or to Npgsql's
        // default when that names none.
        if (poolSize > 0)
            builder.MaxPoolSize = poolSize;
        source = NpgsqlDataSource.Create(builder.ConnectionString);
        Migrate();
    }

    public long SchemaVersion
    {
        get
        {
            using var command = source.CreateCommand("SELECT version FROM portal_schema;");
            // The column is a 32-bit integer, which arrives as a boxed int; casting that object
            // straight to long would throw, so it is converted.
            return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Everything here shares one transaction, and PostgreSQL rolls back schema changes too, so a
    /// failing migration leaves the old schema and version in place. Migrations must therefore be
    /// statements that may run inside a transaction block.
    /// </summary>
    private void Migrate()
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // Taken before the table is even created, because two processes can collide in CREATE
        // TABLE IF NOT EXISTS. The lock ends with the transaction; a process that waited here then
        // reads the version the first one committed and finds nothing left to run.
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock($1);", MigrationLock);
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS portal_schema (version integer NOT NULL);");
        using (var read = new NpgsqlCommand("SELECT version FROM portal_schema;", connection, transaction))
        {
            // A newly created table has no row, so the scalar is null and the version becomes -1,
            // which is told apart from a stored 0.
            var version = read.ExecuteScalar() is int v ? v : -1;
            // Stops an older portal from working on a newer schema and from writing its own lower
            // number over the version below.
            if (version > PostgresSchema.Migrations.Length)
                throw new InvalidOperationException(
                    $"The portal database has schema version {version}, newer than this portal knows ({PostgresSchema.Migrations.Length}).");
            if (version < 0)
            {
                // The table needs its single row now, since the UPDATE at the end would otherwise
                // change nothing.
                Execute(connection, transaction, "INSERT INTO portal_schema (version) VALUES (0);");
                version = 0;
            }
            // The version is the number of migrations already run, so it is also the index of the
            // next one: at version 2 of 5, entries 2, 3 and 4 run. New migrations must go at the
            // end; inserting or reordering entries would skip some or repeat others on existing
            // databases.
            for (var i = version; i < PostgresSchema.Migrations.Length; i++)
                Execute(connection, transaction, PostgresSchema.Migrations[i]);
        }
        Execute(connection, transaction, "UPDATE portal_schema SET version = $1;", PostgresSchema.Migrations.Length);
        transaction.Commit();
    }

    /// <summary>
    /// Returns false when the uuid is already registered in any letter case: the conflict skips the
    /// insert, so zero rows change and the existing app stays as it was. The conflict target needs
    /// a unique index on the same lower(uuid) expression.
    /// </summary>
    public async Task<bool> AddAppAsync(AppRecord app) =>
        await NonQuery(
            """
            INSERT INTO apps (uuid, name, version, urn_path, save_state_enabled, save_score_enabled, save_state_max_slots, max_counters)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8) ON CONFLICT ((lower(uuid))) DO NOTHING;
            """,
            app.Uuid, app.Name, app.Version, app.UrnPath, app.SaveStateEnabled, app.SaveScoreEnabled, app.SaveStateMaxSlots, app.MaxCounters) == 1;

    public Task<AppRecord?> FindAppAsync(string uuid) => FindApp("lower(uuid) = lower($1)", uuid);

    public Task<AppRecord?> FindAppAsync(long id) => FindApp("id = $1", id);

    /// <summary>
    /// A probe of the database: the answer is dropped, and the task fails if the query can't be
    /// run.
    /// </summary>
    public Task CheckAsync() => FindAppAsync(0L);

    /// <summary>
    /// The condition is pasted into the SQL, so it must be a constant of this class; the value
    /// looked for travels separately as $1. The reader takes columns by position, so the select
    /// list and the constructor arguments must change together.
    /// </summary>
    private async Task<AppRecord?> FindApp(string where, object key)
    {
        await using var command = Command(
            $"SELECT id, uuid, name, version, urn_path, save_state_enabled, save_score_enabled, save_state_max_slots, max_counters FROM apps WHERE {where};", key);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new AppRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetBoolean(5), reader.GetBoolean(6), reader.GetInt32(7), reader.GetInt32(8))
            : null;
    }

    /// <summary>
    /// Relies on the unique index rather than on a lookup first, so of two processes adding "Ann"
    /// and "ann" at once, one gets true and the other false.
    /// </summary>
    public async Task<bool> AddUserAsync(string nick, string gender, byte[] salt, byte[] hash, int iterations, long now) =>
        await NonQuery(
            """
            INSERT INTO users (nick, gender, salt, hash, iterations, created) VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT ((lower(nick))) DO NOTHING;
            """,
            nick, gender, salt, hash, iterations, now) == 1;

    public Task<UserRecord?> FindUserAsync(string nick) => FindUser("lower(nick) = lower($1)", nick);

    public Task<UserRecord?> FindUserAsync(long id) => FindUser("id = $1", id);

    /// <summary>
    /// Same pattern as FindApp: a constant condition, the key as $1 and columns read by position.
    /// </summary>
    private async Task<UserRecord?> FindUser(string where, object key)
    {
        await using var command = Command($"SELECT id, nick, gender, salt, hash, iterations FROM users WHERE {where};", key);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new UserRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                reader.GetFieldValue<byte[]>(3), reader.GetFieldValue<byte[]>(4), reader.GetInt32(5))
            : null;
    }

    /// <summary>
    /// $4 stands twice, so a new session starts with its last-seen time equal to its creation time.
    /// </summary>
    public Task CreateSessionAsync(byte[] tokenHash, long appId, int ticket, long now) =>
        NonQuery("INSERT INTO sessions (token_hash, app_id, ticket, created, last_seen) VALUES ($1, $2, $3, $4, $4);", tokenHash, appId, ticket, now);

    /// <summary>
    /// Ended sessions are returned too until they are purged, marked by the last field; null means
    /// that no row has this hash.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(byte[] tokenHash)
    {
        await using var command = Command("SELECT app_id, ticket, user_id, last_seen, ended FROM sessions WHERE token_hash = $1;", tokenHash);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new SessionRecord(tokenHash, reader.GetInt64(0), reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetInt64(2),
                reader.GetInt64(3), reader.GetBoolean(4))
            : null;
    }

    /// <summary>
    /// Calls may arrive out of order, so the time only moves forward: a touch at 100 leaves a
    /// last_seen of 150 alone. An ended session is not touched.
    /// </summary>
    public Task TouchSessionAsync(byte[] tokenHash, long now) =>
        NonQuery("UPDATE sessions SET last_seen = greatest(last_seen, $2) WHERE token_hash = $1 AND NOT ended;", tokenHash, now);

    /// <summary>
    /// A null user clears the login. It is sent as a parameter with an explicit bigint type,
    /// because a bare DBNull carries no type to infer; Command passes such a ready-made parameter
    /// through unchanged.
    /// </summary>
    public Task SetSessionUserAsync(byte[] tokenHash, long? userId, long now) =>
        NonQuery("UPDATE sessions SET user_id = $2, last_seen = greatest(last_seen, $3) WHERE token_hash = $1 AND NOT ended;",
            tokenHash, userId is long id ? id : new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint, Value = DBNull.Value }, now);

    /// <summary>
    /// True only for the call that really ended the session. A second call, even one at the same
    /// moment, waits for the row, finds it ended and changes nothing.
    /// </summary>
    public async Task<bool> EndSessionAsync(byte[] tokenHash, long now) =>
        await NonQuery("UPDATE sessions SET ended = true, user_id = NULL, last_seen = $2 WHERE token_hash = $1 AND NOT ended;", tokenHash, now) == 1;

    /// <summary>
    /// Ended sessions go whatever their age; a live one seen exactly at the given time stays.
    /// Returns the number deleted.
    /// </summary>
    public Task<int> PurgeSessionsAsync(long before) => NonQuery("DELETE FROM sessions WHERE last_seen < $1 OR ended;", before);

    public async Task<IReadOnlyList<SlotRecord>> ListSlotsAsync(long appId, long userId)
    {
        await using var command = Command("SELECT slot_number, metadata FROM slots WHERE app_id = $1 AND user_id = $2 ORDER BY slot_number;", appId, userId);
        await using var reader = await command.ExecuteReaderAsync();
        var slots = new List<SlotRecord>();
        while (await reader.ReadAsync())
            slots.Add(new SlotRecord(reader.GetInt32(0), reader.GetString(1)));
        return slots;
    }

    /// <summary>
    /// Replaces a slot as a whole: the slot row first, then its old states out and the new ones in.
    /// Other connections see none of it before the commit, and an exception on the way rolls
    /// everything back when the transaction is disposed.
    /// </summary>
    public async Task SaveSlotAsync(long appId, long userId, int slotNumber, string metadata, IReadOnlyList<NamedState> states, long now)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // The upsert locks the slot's row, so a second save of the same slot waits here and then replaces this one whole.
        await ExecuteAsync(connection, transaction,
            """
            INSERT INTO slots (app_id, user_id, slot_number, metadata, saved) VALUES ($1, $2, $3, $4, $5)
            ON CONFLICT (app_id, user_id, slot_number) DO UPDATE SET metadata = excluded.metadata, saved = excluded.saved;
            """,
            appId, userId, slotNumber, metadata, now);
        // Clears all old states, so names missing from the new list don't linger; an empty list
        // leaves the slot with metadata and no states.
        await ExecuteAsync(connection, transaction, "DELETE FROM states WHERE app_id = $1 AND user_id = $2 AND slot_number = $3;", appId, userId, slotNumber);
        if (states.Count > 0)
        {
            // A repeated name keeps its last state: ("a", "1") then ("a", "2") stores one row, a =
            // "2". Names are compared exactly, so "a" and "A" are two states.
            var last = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var state in states)
                last[state.Name] = state.State;
            // unnest pairs the two arrays by position, which holds because a dictionary lists its
            // keys and values in the same order. One statement inserts them all, however many
            // there are.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO states (app_id, user_id, slot_number, name, state) SELECT $1, $2, $3, n, s FROM unnest($4::text[], $5::text[]) AS t(n, s);",
                appId, userId, slotNumber, last.Keys.ToArray(), last.Values.ToArray());
        }
        await transaction.CommitAsync();
    }

    /// <summary>
    /// Null means that there is no such state; an empty state comes back as an empty string.
    /// </summary>
    public async Task<string?> LoadStateAsync(long appId, long userId, int slotNumber, string name)
    {
        await using var command = Command("SELECT state FROM states WHERE app_id = $1 AND user_id = $2 AND slot_number = $3 AND name = $4;",
            appId, userId, slotNumber, name);
        return await command.ExecuteScalarAsync() as string;
    }

    public async Task<bool> RemoveSlotAsync(long appId, long userId, int slotNumber) =>
        await NonQuery("DELETE FROM slots WHERE app_id = $1 AND user_id = $2 AND slot_number = $3;", appId, userId, slotNumber) == 1;

    /// <summary>
    /// Keeps the best score and the latest one apart and returns the best. With a best of 500, a
    /// score of 300 leaves best at 500, sets last to 300 and returns 500. The saved time moves in
    /// both cases.
    /// </summary>
    public async Task<int> SaveRankAsync(long appId, long userId, int slotNumber, int score, long now)
    {
        await using var command = Command(
            """
            INSERT INTO ranks (app_id, user_id, slot_number, best, last, saved) VALUES ($1, $2, $3, $4, $4, $5)
            ON CONFLICT (app_id, user_id, slot_number) DO UPDATE
            SET best = greatest(ranks.best, excluded.best), last = excluded.last, saved = excluded.saved
            RETURNING best;
            """,
            appId, userId, slotNumber, score, now);
        // The upsert inserts or updates exactly one row, so RETURNING yields a value whenever the
        // statement succeeds.
        return (int)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Equal scores are ordered by saved time, the earlier first. A user can appear several times,
    /// once for each slot number ranked.
    /// </summary>
    public async Task<IReadOnlyList<RankRecord>> GetRankingAsync(long appId, int limit)
    {
        await using var command = Command(
            """
            SELECT users.nick, ranks.slot_number, ranks.best FROM ranks JOIN users ON users.id = ranks.user_id
            WHERE ranks.app_id = $1 ORDER BY ranks.best DESC, ranks.saved LIMIT $2;
            """,
            appId, limit);
        await using var reader = await command.ExecuteReaderAsync();
        var ranks = new List<RankRecord>();
        while (await reader.ReadAsync())
            ranks.Add(new RankRecord(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        return ranks;
    }

    public async Task<long?> GetCounterAsync(long appId, string key)
    {
        await using var command = Command("SELECT count FROM counters WHERE app_id = $1 AND key = $2;", appId, key);
        // No row gives null, which keeps a missing counter distinct from one that stands at 0.
        return await command.ExecuteScalarAsync() is long count ? count : null;
    }

    // The first of the two keys of the advisory lock that new counters of an application are made under (the
    // second is the application); two-key locks never meet the one-key locks above.
    private const int NewCounterLock = 0x5768_6973;

    /// <summary>
    /// Tries a cheap update first and falls back to the locked batch only when that changes no row.
    /// The increment is widened to long so that the sum can pass the 32-bit range and be refused by
    /// the check, not fail inside the addition.
    /// </summary>
    public async Task<(IncrementOutcome Outcome, long Count)> IncrementCounterAsync(long appId, string key, int increment)
    {
        // Most increments find their counter: a plain update, which the row's lock keeps exact between processes.
        await using (var update = Command(
            "UPDATE counters SET count = count + $3 WHERE app_id = $1 AND key = $2 AND count + $3 BETWEEN -2147483648 AND 2147483647 RETURNING count;",
            appId, key, (long)increment))
        {
            // No row back means either no such counter or a sum out of range, such as 2147483647 +
            // 1; the steps below tell these apart.
            if (await update.ExecuteScalarAsync() is long updated)
                return (IncrementOutcome.Done, updated);
        }
        // A new counter, or one at the edge of the range. New counters of an application are made one at a time under
        // a lock held to the commit, and the count of counters is read in a statement that starts once the lock is
        // held, so it sees every counter made before: processes adding new keys at once cannot pass the cap. Both go
        // in one round trip, in one implicit transaction.
        await using var batch = source.CreateBatch();
        // The lock's second key must be an int, so the id is reduced to fit. Two applications
        // whose ids share a remainder merely wait for each other; the count of counters still goes
        // by the full id.
        batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock($1, $2);")
        {
            Parameters = { new NpgsqlParameter { Value = NewCounterLock }, new NpgsqlParameter { Value = (int)(appId % int.MaxValue) } },
        });
        // The EXISTS branch lets a known key through even at the cap, to reach the conflict
        // update. With 100 counters of 100, a new key selects no row and nothing is inserted. An
        // unknown application has no cap to compare with, so nothing is inserted for it either.
        batch.BatchCommands.Add(new NpgsqlBatchCommand(
            """
            INSERT INTO counters (app_id, key, count) SELECT $1, $2, $3
            WHERE EXISTS (SELECT 1 FROM counters WHERE app_id = $1 AND key = $2)
               OR (SELECT count(*) FROM counters WHERE app_id = $1) < (SELECT max_counters FROM apps WHERE id = $1)
            ON CONFLICT (app_id, key) DO UPDATE SET count = counters.count + excluded.count
            WHERE counters.count + excluded.count BETWEEN -2147483648 AND 2147483647
            RETURNING count;
            """)
        {
            Parameters = { new NpgsqlParameter { Value = appId }, new NpgsqlParameter { Value = key }, new NpgsqlParameter { Value = (long)increment } },
        });
        await using (var reader = await batch.ExecuteReaderAsync())
        {
            // The lock's empty result, then the insert's.
            await reader.NextResultAsync();
            if (await reader.ReadAsync())
                return (IncrementOutcome.Done, reader.GetInt64(0));
        }
        // Nothing was written, and a fresh read gives the reason: a counter that exists was
        // refused by the range check and is reported with its present count; otherwise there was
        // no room for a new one.
        return await GetCounterAsync(appId, key) is long current ? (IncrementOutcome.Overflow, current) : (IncrementOutcome.TooManyCounters, 0);
    }

    /// <summary>
    /// Counts one attempt per key in a fixed window that starts with the first attempt. With a
    /// window of 60000, an attempt at 1000 gives count 1 and expiry 61000; one at 5000 gives 2 with
    /// the same expiry; one at 61000 starts again at 1. Keys must be distinct, as PostgreSQL
    /// refuses to update one row twice in a single upsert. They are sorted so that overlapping
    /// calls lock rows in the same order and don't deadlock.
    /// </summary>
    public async Task<long[]> CountAttemptsAsync(IReadOnlyList<string> keys, long now, long windowMs)
    {
        await using var command = Command(
            """
            INSERT INTO limits AS l (key, count, expires) SELECT k, 1, $2 + $3 FROM unnest($1::text[]) AS t(k) ORDER BY k
            ON CONFLICT (key) DO UPDATE SET
                count = CASE WHEN l.expires <= $2 THEN 1 ELSE l.count + 1 END,
                expires = CASE WHEN l.expires <= $2 THEN $2 + $3 ELSE l.expires END
            RETURNING key, count;
            """,
            keys.ToArray(), now, windowMs);
        await using var reader = await command.ExecuteReaderAsync();
        // Rows may come back in another order than the keys were given, so the counts are gathered
        // by key first.
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
            found[reader.GetString(0)] = reader.GetInt64(1);
        return [.. keys.Select(k => found.GetValueOrDefault(k))];
    }

    /// <summary>
    /// Reads the counts without adding an attempt. Results line up with the keys given, with 0 for
    /// a key that has no row or whose window has expired.
    /// </summary>
    public async Task<long[]> AttemptsAsync(IReadOnlyList<string> keys, long now)
    {
        await using var command = Command("SELECT key, count FROM limits WHERE key = ANY($1) AND expires > $2;", keys.ToArray(), now);
        await using var reader = await command.ExecuteReaderAsync();
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
            found[reader.GetString(0)] = reader.GetInt64(1);
        return [.. keys.Select(k => found.GetValueOrDefault(k))];
    }

    /// <summary>
    /// Uses the same boundary as the counting: a row expiring exactly now already counts as
    /// expired, so deleting it changes no answer.
    /// </summary>
    public Task<int> PurgeLimitsAsync(long now) => NonQuery("DELETE FROM limits WHERE expires <= $1;", now);

    public IReadOnlyList<string> KeyRingElements()
    {
        using var command = source.CreateCommand("SELECT xml FROM key_ring ORDER BY name;");
        using var reader = command.ExecuteReader();
        var elements = new List<string>();
        while (reader.Read())
            elements.Add(reader.GetString(0));
        return elements;
    }

    /// <summary>
    /// The first element stored under a name wins; adding the name again changes nothing and raises
    /// no error.
    /// </summary>
    public void AddKeyRingElement(string name, string xml)
    {
        using var command = source.CreateCommand("INSERT INTO key_ring (name, xml) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING;");
        command.Parameters.Add(new NpgsqlParameter { Value = name });
        command.Parameters.Add(new NpgsqlParameter { Value = xml });
        command.ExecuteNonQuery();
    }

    // Any fixed number, other than the migration's.
    private const long KeyRingLock = 0x5768_6973_746D;

    /// <summary>
    /// Runs the action while holding a lock across processes. The lock belongs to this connection's
    /// session, not to a transaction, so the connection stays open throughout. Store calls inside
    /// the action take further connections, so the pool must have room for more than this one.
    /// </summary>
    public void WithKeyRingLock(Action action)
    {
        using var connection = source.OpenConnection();
        using (var take = new NpgsqlCommand("SELECT pg_advisory_lock($1);", connection))
        {
            take.Parameters.Add(new NpgsqlParameter { Value = KeyRingLock });
            take.ExecuteNonQuery();
        }
        try
        {
            action();
        }
        finally
        {
            // Runs when the action throws as well. Disposing the connection returns it to the pool
            // instead of closing it, so the lock is given up explicitly, on the same session that
            // took it.
            using var release = new NpgsqlCommand("SELECT pg_advisory_unlock($1);", connection);
            release.Parameters.Add(new NpgsqlParameter { Value = KeyRingLock });
            release.ExecuteNonQuery();
        }
    }

    public void Dispose() => source.Dispose();

    /// <summary>
    /// Values bind by position, the first to $1. The command takes a pooled connection when it runs
    /// and gives it back afterwards, so callers must dispose both the command and its reader.
    /// </summary>
    private NpgsqlCommand Command(string sql, params object[] parameters)
    {
        var command = source.CreateCommand(sql);
        foreach (var value in parameters)
            command.Parameters.Add(value as NpgsqlParameter ?? new NpgsqlParameter { Value = value });
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, which callers compare with 1 to learn whether their
    /// insert, update or delete took effect.
    /// </summary>
    private async Task<int> NonQuery(string sql, params object[] parameters)
    {
        await using var command = Command(sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Runs inside the caller's transaction, unlike Command, which would use another connection and
    /// not see its uncommitted work. Pass plain values only: each is wrapped in a new parameter,
    /// even one that is already an NpgsqlParameter.
    /// </summary>
    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, params object[] parameters)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var value in parameters)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        command.ExecuteNonQuery();
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, params object[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var value in parameters)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        await command.ExecuteNonQueryAsync();
    }
}

/*
 * Holds the SQL that SqliteStore.Migrate runs to bring a portal database up to the current schema.
 * Migrate starts at the entry whose index equals the file's user_version, runs the rest in order
 * and writes the array's length back in the same transaction, so an entry's position is its
 * meaning and entries cannot be moved or removed. SqliteStore.CheckReadable compares against the
 * same length when the file takes no writes. Table and column names here must agree with the SQL
 * text in SqliteStore and SqliteSessionLookup, which the compiler does not check.
 */
namespace Whistlestop.Portal.Storage;

/// <summary>
/// The SQLite schema as a list of migrations. The database's user_version is the number of migrations applied;
/// a new version appends a step here and never edits an old one.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>
    /// Entry i takes a file from version i to i + 1: a new file at 0 runs both entries, a file at 1
    /// just the second, whose ALTER gives existing apps max_counters 100. The foreign keys decide
    /// what a delete takes along: an app takes its sessions, slots, ranks and counters; a user
    /// takes slots and ranks but leaves sessions with a null user_id; a slot takes its states.
    /// NOCASE makes uniqueness and lookups on uuid and nick ignore ASCII case.
    /// </summary>
    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE apps (
            id INTEGER PRIMARY KEY,
            uuid TEXT NOT NULL UNIQUE COLLATE NOCASE,
            name TEXT NOT NULL,
            version TEXT NOT NULL,
            urn_path TEXT NOT NULL,
            save_state_enabled INTEGER NOT NULL,
            save_score_enabled INTEGER NOT NULL,
            save_state_max_slots INTEGER NOT NULL
        );
        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            nick TEXT NOT NULL UNIQUE COLLATE NOCASE,
            gender TEXT NOT NULL,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            created INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            app_id INTEGER NOT NULL REFERENCES apps(id) ON DELETE CASCADE,
            ticket INTEGER NOT NULL,
            user_id INTEGER REFERENCES users(id) ON DELETE SET NULL,
            created INTEGER NOT NULL,
            last_seen INTEGER NOT NULL,
            ended INTEGER NOT NULL DEFAULT 0
        ) WITHOUT ROWID;
        CREATE INDEX sessions_last_seen ON sessions(last_seen);
        CREATE TABLE slots (
            app_id INTEGER NOT NULL REFERENCES apps(id) ON DELETE CASCADE,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            slot_number INTEGER NOT NULL,
            metadata TEXT NOT NULL,
            saved INTEGER NOT NULL,
            PRIMARY KEY (app_id, user_id, slot_number)
        ) WITHOUT ROWID;
        CREATE TABLE states (
            app_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            slot_number INTEGER NOT NULL,
            name TEXT NOT NULL,
            state TEXT NOT NULL,
            PRIMARY KEY (app_id, user_id, slot_number, name),
            FOREIGN KEY (app_id, user_id, slot_number) REFERENCES slots(app_id, user_id, slot_number) ON DELETE CASCADE
        ) WITHOUT ROWID;
        CREATE TABLE ranks (
            app_id INTEGER NOT NULL REFERENCES apps(id) ON DELETE CASCADE,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            slot_number INTEGER NOT NULL,
            best INTEGER NOT NULL,
            last INTEGER NOT NULL,
            saved INTEGER NOT NULL,
            PRIMARY KEY (app_id, user_id, slot_number)
        ) WITHOUT ROWID;
        CREATE INDEX ranks_best ON ranks(app_id, best DESC);
        CREATE TABLE counters (
            app_id INTEGER NOT NULL REFERENCES apps(id) ON DELETE CASCADE,
            key TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (app_id, key)
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE limits (
            key TEXT PRIMARY KEY,
            count INTEGER NOT NULL,
            expires INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX limits_expires ON limits(expires);
        CREATE TABLE key_ring (
            name TEXT PRIMARY KEY,
            xml TEXT NOT NULL
        );
        ALTER TABLE apps ADD COLUMN max_counters INTEGER NOT NULL DEFAULT 100;
        """,
    ];
}

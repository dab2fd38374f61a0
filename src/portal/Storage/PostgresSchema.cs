/*
 * Lays out the portal's tables so that the database itself keeps their ownership rules. Sessions,
 * slots, ranks and counters belong to an application and go when it is deleted; slots and ranks go
 * with their user as well. A session outlives its user: the reference is set to null, which the
 * services read as nobody logged in. States hang on their slot through its three-part key, so
 * deleting the slot row removes them too.
 */
namespace Whistlestop.Portal.Storage;

/// <summary>
/// The PostgreSQL schema as a list of migrations, the same tables as the SQLite file in PostgreSQL's types.
/// portal_schema holds the number applied; a new version appends a step and never edits an old one.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>
    /// Order matters, since a step's position is its number: a database with 1 applied still needs
    /// only the second, which alters the apps table made by the first. The default of 100 for
    /// max_counters also fills the application rows already there. The unique indexes on
    /// lower(uuid) and lower(nick) make "Ann" and "ANN" collide, and a query must compare
    /// lower(nick) to use that index. The indexes on last_seen and expires match the columns by
    /// which old sessions and limit counts are purged.
    /// </summary>
    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE apps (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            uuid text NOT NULL,
            name text NOT NULL,
            version text NOT NULL,
            urn_path text NOT NULL,
            save_state_enabled boolean NOT NULL,
            save_score_enabled boolean NOT NULL,
            save_state_max_slots integer NOT NULL
        );
        CREATE UNIQUE INDEX apps_uuid ON apps (lower(uuid));
        CREATE TABLE users (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            nick text NOT NULL,
            gender text NOT NULL,
            salt bytea NOT NULL,
            hash bytea NOT NULL,
            iterations integer NOT NULL,
            created bigint NOT NULL
        );
        CREATE UNIQUE INDEX users_nick ON users (lower(nick));
        CREATE TABLE sessions (
            token_hash bytea PRIMARY KEY,
            app_id bigint NOT NULL REFERENCES apps(id) ON DELETE CASCADE,
            ticket integer NOT NULL,
            user_id bigint REFERENCES users(id) ON DELETE SET NULL,
            created bigint NOT NULL,
            last_seen bigint NOT NULL,
            ended boolean NOT NULL DEFAULT false
        );
        CREATE INDEX sessions_last_seen ON sessions (last_seen);
        CREATE TABLE slots (
            app_id bigint NOT NULL REFERENCES apps(id) ON DELETE CASCADE,
            user_id bigint NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            slot_number integer NOT NULL,
            metadata text NOT NULL,
            saved bigint NOT NULL,
            PRIMARY KEY (app_id, user_id, slot_number)
        );
        CREATE TABLE states (
            app_id bigint NOT NULL,
            user_id bigint NOT NULL,
            slot_number integer NOT NULL,
            name text NOT NULL,
            state text NOT NULL,
            PRIMARY KEY (app_id, user_id, slot_number, name),
            FOREIGN KEY (app_id, user_id, slot_number) REFERENCES slots(app_id, user_id, slot_number) ON DELETE CASCADE
        );
        CREATE TABLE ranks (
            app_id bigint NOT NULL REFERENCES apps(id) ON DELETE CASCADE,
            user_id bigint NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            slot_number integer NOT NULL,
            best integer NOT NULL,
            last integer NOT NULL,
            saved bigint NOT NULL,
            PRIMARY KEY (app_id, user_id, slot_number)
        );
        CREATE INDEX ranks_best ON ranks (app_id, best DESC);
        CREATE TABLE counters (
            app_id bigint NOT NULL REFERENCES apps(id) ON DELETE CASCADE,
            key text NOT NULL,
            count bigint NOT NULL,
            PRIMARY KEY (app_id, key)
        );
        """,
        """
        CREATE TABLE limits (
            key text PRIMARY KEY,
            count bigint NOT NULL,
            expires bigint NOT NULL
        );
        CREATE INDEX limits_expires ON limits (expires);
        CREATE TABLE key_ring (
            name text PRIMARY KEY,
            xml text NOT NULL
        );
        ALTER TABLE apps ADD COLUMN max_counters integer NOT NULL DEFAULT 100;
        """,
    ];
}

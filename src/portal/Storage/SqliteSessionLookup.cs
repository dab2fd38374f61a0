using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Whistlestop.Portal.Storage;

/// <summary>
/// Finds sessions by token hash on one read connection, keeping those it found while the file stays unchanged.
/// SQLite's data version, read on this connection, moves whenever any other connection (of this process or another)
/// has committed since; this connection never writes, so an unchanged version means every kept session is still what
/// the file holds. The version is read before the lookup it vouches for: a commit between the two makes the next
/// reading differ, so it can only throw kept sessions away too early, never keep one too long. The statements go
/// through SQLite's own calls, without a command or a data reader around them.
/// </summary>
internal sealed class SqliteSessionLookup : IDisposable
{
    private const int MostKept = 1024;
    private const int SQLITE_ROW = 100;
    private const int SQLITE_DONE = 101;
    private const int SQLITE_NULL = 5;

    private readonly sqlite3 db;
    private readonly sqlite3_stmt version;
    private readonly sqlite3_stmt find;
    private readonly Dictionary<byte[], SessionRecord> kept = new(TokenHashComparer.Instance);
    private long keptAt = -1;

    public SqliteSessionLookup(sqlite3 db)
    {
        this.db = db;
        version = Prepare("PRAGMA data_version;");
        find = Prepare("SELECT app_id, ticket, user_id, last_seen, ended FROM sessions WHERE token_hash = ?1;");
    }

    public SessionRecord? Find(byte[] tokenHash)
    {
        var now = DataVersion();
        if (now != keptAt)
        {
            kept.Clear();
            keptAt = now;
        }
        else if (kept.TryGetValue(tokenHash, out var known))
            return known;

        var found = Read(tokenHash);
        if (found is not null)
        {
            // Only sessions that exist are kept, and only so many: unknown tokens cannot fill it.
            if (kept.Count >= MostKept)
                kept.Clear();
            kept[tokenHash] = found;
        }
        return found;
    }

    private long DataVersion()
    {
        try
        {
            var rc = raw.sqlite3_step(version);
            if (rc != SQLITE_ROW)
                SqliteException.ThrowExceptionForRC(rc, db);
            return raw.sqlite3_column_int64(version, 0);
        }
        finally
        {
            raw.sqlite3_reset(version);
        }
    }

    private SessionRecord? Read(byte[] tokenHash)
    {
        try
        {
            Check(raw.sqlite3_bind_blob(find, 1, tokenHash));
            var rc = raw.sqlite3_step(find);
            if (rc == SQLITE_DONE)
                return null;
            if (rc != SQLITE_ROW)
                SqliteException.ThrowExceptionForRC(rc, db);
            return new SessionRecord(tokenHash, raw.sqlite3_column_int64(find, 0), raw.sqlite3_column_int(find, 1),
                raw.sqlite3_column_type(find, 2) == SQLITE_NULL ? null : raw.sqlite3_column_int64(find, 2),
                raw.sqlite3_column_int64(find, 3), raw.sqlite3_column_int64(find, 4) != 0);
        }
        finally
        {
            // Ends the statement's read transaction, which would otherwise hold back checkpoints.
            raw.sqlite3_reset(find);
            raw.sqlite3_clear_bindings(find);
        }
    }

    private sqlite3_stmt Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v2(db, sql, out var statement));
        return statement;
    }

    private void Check(int rc) => SqliteException.ThrowExceptionForRC(rc, db);

    public void Dispose()
    {
        version.Dispose();
        find.Dispose();
        kept.Clear();
    }

    private sealed class TokenHashComparer : IEqualityComparer<byte[]>
    {
        public static readonly TokenHashComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj)
        {
            var hash = new HashCode();
            hash.AddBytes(obj);
            return hash.ToHashCode();
        }
    }
}

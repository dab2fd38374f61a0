namespace Whistlestop.Portal.Storage;

/// <summary>Faults of the storage that a request can meet and the portal answers without a stack trace.</summary>
public static class StoreFaults
{
    /// <summary>True when the store cannot take a write just now: a full disk, a read-only file or database.</summary>
    public static bool CannotWrite(Exception e) => e switch
    {
        // SQLITE_READONLY, SQLITE_FULL, SQLITE_IOERR (a write the system refused)
        Microsoft.Data.Sqlite.SqliteException sqlite => sqlite.SqliteErrorCode is 8 or 13 or 10,
        // disk_full, read_only_sql_transaction, insufficient_resources
        Npgsql.PostgresException postgres => postgres.SqlState is "53100" or "25006" or "53000",
        _ => false,
    };
}

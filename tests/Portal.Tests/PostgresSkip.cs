namespace Whistlestop.Portal.Testing;

public static partial class PostgresServer
{
    /// <summary>A new empty database for a test; the test reports itself skipped, with the reason, where PostgreSQL cannot run.</summary>
    public static string NewDatabase()
    {
        Skip.If(Missing is not null, Missing);
        return CreateDatabase();
    }
}

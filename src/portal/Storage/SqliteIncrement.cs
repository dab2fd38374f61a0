namespace Whistlestop.Portal.Storage;

/// <summary>
/// One increment of a counter, queued for the SQLite writer. The increments of one counter that wait together are
/// added in one statement: every caller is answered with the count its own increment made, in the order they came,
/// as if each had been run alone. Where that one statement cannot stand for them (a new counter, or a count that
/// would leave the 32-bit range on the way) they are run one by one.
/// </summary>
internal sealed class SqliteIncrement(long appId, string key, int increment)
    : SqliteLinks.Answered<(IncrementOutcome Outcome, long Count)>(oneChange: true)
{
    private const string ReadCounter = "SELECT count FROM counters WHERE app_id = $app AND key = $key;";

    private readonly long appId = appId;
    private readonly string key = key;
    private readonly int increment = increment;

    public override object Alike { get; } = new Counter(appId, key);

    private sealed record Counter(long AppId, string Key);

    public override void Run(SqliteLink link) => Made(Alone(link));

    public override void RunAll(SqliteLink link, List<SqliteLinks.Write> all)
    {
        if (all.Count > 1 && Together(link, all))
            return;
        foreach (var write in all)
        {
            try
            {
                write.Run(link);
            }
            catch (Exception e) when (link.InTransaction)
            {
                // SQLite undid the failed statement by itself; the others keep what they did.
                write.Fail(e);
            }
        }
    }

    // One update for all of them when the counter exists and every count on the way stays in range; false when the
    // update changed nothing, which leaves them to be run one by one. Throws as one statement does.
    private static bool Together(SqliteLink link, List<SqliteLinks.Write> all)
    {
        long sum = 0, lowest = long.MaxValue, highest = long.MinValue;
        foreach (var write in all)
        {
            sum += ((SqliteIncrement)write).increment;
            lowest = Math.Min(lowest, sum);
            highest = Math.Max(highest, sum);
        }
        var first = (SqliteIncrement)all[0];
        object? updated;
        try
        {
            updated = link.Scalar(
                """
                UPDATE counters SET count = count + $sum WHERE app_id = $app AND key = $key
                AND count + $lowest >= -2147483648 AND count + $highest <= 2147483647 RETURNING count;
                """,
                ("$sum", sum), ("$app", first.appId), ("$key", first.key), ("$lowest", lowest), ("$highest", highest));
        }
        catch (Exception e) when (link.InTransaction)
        {
            foreach (var write in all)
                write.Fail(e);
            return true;
        }
        if (updated is not long total)
            return false;
        var count = total - sum;
        foreach (var write in all)
        {
            var increment = (SqliteIncrement)write;
            count += increment.increment;
            increment.Made((IncrementOutcome.Done, count));
        }
        return true;
    }

    private (IncrementOutcome Outcome, long Count) Alone(SqliteLink link)
    {
        // Most increments find their counter: a plain update, which changes nothing when the count would leave the range.
        if (link.Scalar(
                "UPDATE counters SET count = count + $increment WHERE app_id = $app AND key = $key AND count + $increment BETWEEN -2147483648 AND 2147483647 RETURNING count;",
                ("$increment", increment), ("$app", appId), ("$key", key)) is long updated)
            return (IncrementOutcome.Done, updated);
        // A new counter, or one at the edge of the range. One statement: the application's cap on counters is read
        // and checked in it (a new key is inserted only while there is room), so the write has a single change.
        var value = link.Scalar(
            """
            INSERT INTO counters (app_id, key, count) SELECT $app, $key, $increment
            WHERE EXISTS (SELECT 1 FROM counters WHERE app_id = $app AND key = $key)
               OR (SELECT count(*) FROM counters WHERE app_id = $app) < (SELECT max_counters FROM apps WHERE id = $app)
            ON CONFLICT(app_id, key) DO UPDATE SET count = count + excluded.count
            WHERE count + excluded.count BETWEEN -2147483648 AND 2147483647
            RETURNING count;
            """,
            ("$app", appId), ("$key", key), ("$increment", increment));
        if (value is long count)
            return (IncrementOutcome.Done, count);
        return link.Scalar(ReadCounter, ("$app", appId), ("$key", key)) is long current ? (IncrementOutcome.Overflow, current) : (IncrementOutcome.TooManyCounters, 0L);
    }
}

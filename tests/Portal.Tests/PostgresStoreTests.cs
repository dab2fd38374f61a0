/*
 * Checks PostgresStore against a real server: creating and versioning the schema, rules kept by
 * the database, and the counter cap under a race. Each test takes an empty database from
 * PostgresServer.NewDatabase, which skips the test where PostgreSQL cannot run. The tests act
 * through the store and then use Raw to look at the tables behind its back.
 */
using Npgsql;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Testing;

namespace Whistlestop.Portal.Tests;

public sealed class PostgresStoreTests
{
    /// <summary>
    /// Runs SQL on a connection of its own and returns the first column of the first row, or null
    /// when there is no row, as after an UPDATE. A count(*) arrives as a long, which is why the
    /// expected counts are written 1L or 2L.
    /// </summary>
    private static object? Raw(string connection, string sql)
    {
        using var db = new NpgsqlConnection(connection);
        db.Open();
        using var command = new NpgsqlCommand(sql, db);
        return command.ExecuteScalar();
    }

    [SkippableFact]
    public async Task A_new_database_gets_the_latest_schema_and_a_second_opening_keeps_the_data()
    {
        var connection = PostgresServer.NewDatabase();
        using (var store = new PostgresStore(connection, 5))
        {
            Assert.Equal(PostgresSchema.Migrations.Length, store.SchemaVersion);
            Assert.True(await store.AddAppAsync(new AppRecord(0, "A1", "W", "1", "", true, true, 4)));
            // Names that differ only in case are the same application, and the duplicate is
            // reported as false, not as an exception. The nick below follows the same rule.
            Assert.False(await store.AddAppAsync(new AppRecord(0, "a1", "W", "1", "", true, true, 4)));
            Assert.True(await store.AddUserAsync("Kim", "", [1], [2], 5, 0));
            Assert.False(await store.AddUserAsync("KIM", "", [1], [2], 5, 0));
        }
        using var again = new PostgresStore(connection, 5);
        Assert.Equal(PostgresSchema.Migrations.Length, again.SchemaVersion);
        Assert.Equal("Kim", (await again.FindUserAsync("kim"))!.Nick);
        Assert.NotNull(await again.FindAppAsync("A1"));
        // Still a single version row, so the second opening did not record the schema again.
        Assert.Equal(1L, Raw(connection, "SELECT count(*) FROM portal_schema;"));
    }

    [SkippableFact]
    public void A_database_from_a_newer_portal_is_refused_untouched()
    {
        var connection = PostgresServer.NewDatabase();
        // Opening the store once builds the schema, so that there is a version to raise.
        using (new PostgresStore(connection, 5)) { }
        NpgsqlConnection.ClearAllPools();
        Raw(connection, $"UPDATE portal_schema SET version = {PostgresSchema.Migrations.Length + 1};");
        var refused = Assert.Throws<InvalidOperationException>(() => new PostgresStore(connection, 5));
        Assert.Contains("newer", refused.Message, StringComparison.Ordinal);
        // The version is still one too high, so the refused opening did not write its own number
        // over it.
        Assert.Equal(PostgresSchema.Migrations.Length + 1, Raw(connection, "SELECT version FROM portal_schema;"));
    }

    [SkippableFact]
    public async Task A_removed_slot_takes_its_states_with_it_and_a_session_must_name_a_known_application()
    {
        var connection = PostgresServer.NewDatabase();
        using var store = new PostgresStore(connection, 5);
        await store.AddAppAsync(new AppRecord(0, "a1", "W", "1", "", true, true, 4));
        await store.AddUserAsync("Kim", "", [1], [2], 5, 0);
        var app = (await store.FindAppAsync("a1"))!.Id;
        var user = (await store.FindUserAsync("Kim"))!.Id;
        // The key "a" comes twice in one save. The later value "3" wins, and two rows remain, one
        // for "a" and one for "b".
        await store.SaveSlotAsync(app, user, 1, "m", [new("a", "1"), new("b", "2"), new("a", "3")], 0);
        Assert.Equal("3", await store.LoadStateAsync(app, user, 1, "a"));
        Assert.Equal(2L, Raw(connection, "SELECT count(*) FROM states;"));
        Assert.True(await store.RemoveSlotAsync(app, user, 1));
        Assert.Equal(0L, Raw(connection, "SELECT count(*) FROM states;"));
        // Only one application exists, so app + 999 names none. The exception comes from
        // PostgreSQL, which means the database itself keeps this rule.
        await Assert.ThrowsAsync<PostgresException>(() => store.CreateSessionAsync([1, 2, 3], app + 999, 0, 0));
    }

    [SkippableFact]
    public async Task New_counters_made_at_once_from_several_pools_stop_exactly_at_the_applications_cap()
    {
        // Each store has a pool of its own, as each portal process does; their new keys race for the last places.
        const int cap = 5, stores = 4, keysEach = 40, poolSize = 20;
        var connection = PostgresServer.NewDatabase();
        var pools = Enumerable.Range(0, stores).Select(_ => new PostgresStore(connection, poolSize)).ToArray();
        try
        {
            // Every pool's connections are open before the race, so that no opening spaces the racers out.
            await Task.WhenAll(pools.SelectMany(pool => Enumerable.Range(0, poolSize).Select(_ => Task.Run(() => pool.GetCounterAsync(0, "none")))));
            for (var round = 0; round < 3; round++)
            {
                // A new application each round starts with no counters, so the rounds do not
                // affect one another.
                await pools[0].AddAppAsync(new AppRecord(0, $"a{round}", "W", "1", "", true, true, 4, MaxCounters: cap));
                var app = (await pools[0].FindAppAsync($"a{round}"))!.Id;
                // This counter takes one of the five places, which leaves four for the 160 racing
                // keys.
                Assert.Equal((IncrementOutcome.Done, 1L), await pools[0].IncrementCounterAsync(app, "kept", 1));
                var start = new TaskCompletionSource();
                // ToList starts all the tasks now, and they wait on the start signal. A lazy query
                // would not create them until WhenAll, after the signal was given.
                var racing = Enumerable.Range(0, stores).SelectMany(s => Enumerable.Range(0, keysEach).Select(k => Task.Run(async () =>
                {
                    await start.Task;
                    // No two racers share a key, so each call either makes a counter with value 1
                    // or is refused with 0.
                    var made = await pools[s].IncrementCounterAsync(app, $"k{s}-{k}", 1);
                    // A counter that exists keeps counting while its application fills up.
                    return (New: made, Kept: await pools[s].IncrementCounterAsync(app, "kept", 1));
                }))).ToList();
                start.SetResult();
                var outcomes = await Task.WhenAll(racing);
                Assert.Equal(cap - 1, outcomes.Count(o => o.New == (IncrementOutcome.Done, 1L)));
                // 4 x 40 - 4 = 156 refusals; one fewer would mean that the cap was overrun.
                Assert.Equal(stores * keysEach - (cap - 1), outcomes.Count(o => o.New == (IncrementOutcome.TooManyCounters, 0L)));
                // The counter stood at 1, so 160 increments must return each value from 2 to 161
                // exactly once. Sorting removes the order of arrival, and a lost or doubled
                // increment would leave a gap or a repeat.
                Assert.Equal(Enumerable.Range(2, stores * keysEach).Select(n => (IncrementOutcome.Done, (long)n)), outcomes.Select(o => o.Kept).Order());
                // Counts the rows themselves: the four winners and "kept".
                Assert.Equal((long)cap, Raw(connection, $"SELECT count(*) FROM counters WHERE app_id = {app};"));
            }
        }
        finally
        {
            // Runs after a failed assertion too, so that up to 80 connections are not left open on
            // the server the other tests share.
            foreach (var pool in pools)
                pool.Dispose();
        }
    }
}

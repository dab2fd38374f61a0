/*
 * Tests SqliteStore on a real file: its creation and schema version, slots and their states,
 * sessions, and counters. Tests drive the store's async methods and often check the file through
 * Raw or RawSession, which open connections of their own and so see what was committed, not what
 * the store remembers. Two tests hold the write lock on a second connection while they start many
 * writes, so that these pile up and share commits once the lock is released. Dispose clears the
 * connection pools before it deletes the test's folder.
 */
using Microsoft.Data.Sqlite;
using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so the Guid gives each its own folder. Nothing
    /// creates it here: SqliteStore has to make it, with the nested folder below it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whistlestop-portal-tests", Guid.NewGuid().ToString("N"));

    private string Database => Path.Combine(folder, "nested", "portal.db");

    private static AppRecord App(string uuid) => new(0, uuid, "Whistlestop", "1.0", "", true, true, 4);

    /// <summary>
    /// Runs one statement on a connection outside the store and returns the first column of its
    /// first row, or null if there is no row. Integers come back as long, hence the 2L and the
    /// casts in the assertions. Without pooling the file is closed again on return.
    /// </summary>
    private object? Raw(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    [Fact]
    public async Task A_new_file_is_made_with_its_folder_in_WAL_mode_at_the_latest_schema_and_keeps_its_data()
    {
        using (var store = new SqliteStore(Database))
        {
            Assert.Equal(SqliteSchema.Migrations.Length, store.SchemaVersion);
            Assert.True(await store.AddAppAsync(App("a1")));
            // The uuid differs from the first only by case and so counts as taken, as does the
            // nick below.
            Assert.False(await store.AddAppAsync(App("A1")));
            Assert.True(await store.AddUserAsync("Kim", "", [1], [2], 5, 0));
            Assert.False(await store.AddUserAsync("KIM", "", [1], [2], 5, 0));
        }
        SqliteConnection.ClearAllPools();
        // WAL mode is recorded in the file, so a new connection still sees it after the store has
        // closed.
        Assert.Equal("wal", Raw("PRAGMA journal_mode;"));
        using (var again = new SqliteStore(Database))
        {
            Assert.Equal(SqliteSchema.Migrations.Length, again.SchemaVersion);
            Assert.NotNull(await again.FindAppAsync("a1"));
            Assert.Equal(5, (await again.FindUserAsync("kim"))!.Iterations);
            Assert.Equal("ok", again.IntegrityCheck());
        }
    }

    [Fact]
    public void A_file_from_a_newer_portal_is_refused_untouched()
    {
        using (new SqliteStore(Database)) { }
        SqliteConnection.ClearAllPools();
        Raw($"PRAGMA user_version={SqliteSchema.Migrations.Length + 1};");
        var refused = Assert.Throws<InvalidOperationException>(() => new SqliteStore(Database));
        Assert.Contains("newer", refused.Message, StringComparison.Ordinal);
        SqliteConnection.ClearAllPools();
        Assert.Equal((long)SqliteSchema.Migrations.Length + 1, Raw("PRAGMA user_version;"));
    }

    [Fact]
    public async Task A_removed_slot_takes_its_states_with_it_and_a_save_replaces_them_all()
    {
        using var store = new SqliteStore(Database);
        await store.AddAppAsync(App("a1"));
        await store.AddUserAsync("Kim", "", [1], [2], 5, 0);
        var app = (await store.FindAppAsync("a1"))!.Id;
        var user = (await store.FindUserAsync("Kim"))!.Id;
        // The name a is given twice and its last value wins, so three states make two rows.
        await store.SaveSlotAsync(app, user, 1, "m", [new("a", "1"), new("b", "2"), new("a", "3")], 0);
        Assert.Equal("3", await store.LoadStateAsync(app, user, 1, "a"));
        Assert.Equal(2L, Raw("SELECT count(*) FROM states;"));
        await store.SaveSlotAsync(app, user, 1, "m2", [new("c", "x")], 0);
        Assert.Equal(1L, Raw("SELECT count(*) FROM states;"));
        Assert.True(await store.RemoveSlotAsync(app, user, 1));
        Assert.Equal(0L, Raw("SELECT count(*) FROM states;"));
        Assert.False(await store.RemoveSlotAsync(app, user, 1));
    }

    [Fact]
    public async Task Foreign_keys_hold_so_no_session_can_name_an_application_that_is_not_there()
    {
        using var store = new SqliteStore(Database);
        // SQLite enforces foreign keys only on connections where the setting is on, so this checks
        // the store's own connection. No application has been added, so 999 names none.
        var refused = await Assert.ThrowsAsync<SqliteException>(() => store.CreateSessionAsync([1, 2, 3], 999, 0, 0));
        Assert.Contains("FOREIGN KEY", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Writes_that_share_a_commit_keep_their_own_outcomes_and_a_failed_one_leaves_nothing_half_done()
    {
        using var store = new SqliteStore(Database);
        await store.AddAppAsync(App("a1"));
        await store.AddUserAsync("Kim", "", [1], [2], 5, 0);
        var app = (await store.FindAppAsync("a1"))!.Id;
        var user = (await store.FindUserAsync("Kim"))!.Id;
        await store.CreateSessionAsync([7], app, 0, 0);
        // Another connection holds the file's write lock, so the first write waits in its commit and the rest queue
        // behind it for the next one: increments, a session made twice, and a save whose slot row is written before a
        // state without a name fails it.
        using var other = new SqliteConnection($"Data Source={Database};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // IMMEDIATE takes the write lock at once, without a write of its own, and holds it
            // until the COMMIT below.
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }
        // Runs on the thread pool, so the test can go on even if the call blocks on the lock. The
        // delay gives it time to get there before the others queue.
        var first = Task.Run(() => store.IncrementCounterAsync(app, "trips", 1));
        await Task.Delay(200);
        // ToList makes the 299 calls now and in order; first is put in front so that counts
        // follows the order of the calls.
        var increments = Enumerable.Range(0, 299).Select(_ => store.IncrementCounterAsync(app, "trips", 1)).Prepend(first).ToList();
        var twice = store.CreateSessionAsync([7], app, 0, 0);
        var broken = store.SaveSlotAsync(app, user, 2, "half", [new("a", "1"), new(null!, "2")], 0);
        var whole = store.SaveSlotAsync(app, user, 3, "whole", [new("a", "1"), new("b", "2")], 0);
        // A save still waiting here shows that the lock did hold the writes back.
        Assert.False(whole.IsCompleted);
        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        }
        var counts = await Task.WhenAll(increments);
        // Each caller must get the count after its own increment: 1 to 300 without gap or repeat,
        // though many share a commit.
        Assert.Equal(Enumerable.Range(1, 300), counts.Select(c => (int)c.Count));
        Assert.Contains("UNIQUE", (await Assert.ThrowsAsync<SqliteException>(() => twice)).Message, StringComparison.Ordinal);
        Assert.Contains("NOT NULL", (await Assert.ThrowsAsync<SqliteException>(() => broken)).Message, StringComparison.Ordinal);
        await whole;
        // Slot 2 was written before its nameless state failed, so its row must be rolled back too;
        // the two states counted below belong to slot 3. The failed writes must not take any of
        // the 300 increments with them.
        Assert.Equal([3], (await store.ListSlotsAsync(app, user)).Select(s => s.SlotNumber));
        Assert.Equal(2L, Raw("SELECT count(*) FROM states;"));
        Assert.Equal(300L, Raw("SELECT count FROM counters;"));
    }

    /// <summary>
    /// Each case is one application with a cap on its counters, the counts it starts with, and
    /// steps with their expected answers. Counts stay within the range of int: from int.MaxValue -
    /// 3, adding 1 and 2 reaches the top, and one more is refused and answers the unchanged count.
    /// In the case with cap 2, a and b fill the cap, so c is refused with 0 while a and b still
    /// change.
    /// </summary>
    private static readonly (string Case, int Cap, (string Key, long Count)[] Before, (string Key, int By, IncrementOutcome Outcome, long Count)[] Steps)[] CommittedTogether =
    [
        ("up to the top, refused there, and back", 10, [("t", int.MaxValue - 3L)],
            [("t", 1, IncrementOutcome.Done, int.MaxValue - 2L), ("t", 2, IncrementOutcome.Done, int.MaxValue), ("t", 1, IncrementOutcome.Overflow, int.MaxValue),
             ("t", -5, IncrementOutcome.Done, int.MaxValue - 5L), ("t", 5, IncrementOutcome.Done, int.MaxValue)]),
        ("past the bottom", 10, [("t", int.MinValue + 1L)],
            [("t", -1, IncrementOutcome.Done, int.MinValue), ("t", -1, IncrementOutcome.Overflow, int.MinValue), ("t", 3, IncrementOutcome.Done, int.MinValue + 3L)]),
        ("new counters against the cap between increments of one that exists", 2, [("a", 10)],
            [("b", 1, IncrementOutcome.Done, 1), ("a", 1, IncrementOutcome.Done, 11), ("c", 1, IncrementOutcome.TooManyCounters, 0), ("b", 2, IncrementOutcome.Done, 3),
             ("a", -11, IncrementOutcome.Done, 0), ("c", 5, IncrementOutcome.TooManyCounters, 0), ("b", -4, IncrementOutcome.Done, -1)]),
        ("two counters taking turns", 10, [("t", 0), ("u", 100)],
            [("t", 1, IncrementOutcome.Done, 1), ("u", 1, IncrementOutcome.Done, 101), ("t", 2, IncrementOutcome.Done, 3), ("t", 3, IncrementOutcome.Done, 6),
             ("u", -200, IncrementOutcome.Done, -99), ("t", -10, IncrementOutcome.Done, -4)]),
    ];

    [Fact]
    public async Task Increments_committed_together_answer_each_caller_as_if_each_had_been_committed_alone()
    {
        using var store = new SqliteStore(Database);
        var apps = new List<long>();
        foreach (var (name, cap, before, _) in CommittedTogether)
        {
            // The case's name doubles as the application's uuid, so each case counts against its
            // own cap.
            await store.AddAppAsync(App(name) with { MaxCounters = cap });
            var app = (await store.FindAppAsync(name))!.Id;
            apps.Add(app);
            foreach (var (key, count) in before)
                Raw($"INSERT INTO counters (app_id, key, count) VALUES ({app}, '{key}', {count});");
        }
        // The first increment waits for another connection's write lock; all the cases' increments queue behind it
        // and are committed together once it is let go.
        using var other = new SqliteConnection($"Data Source={Database};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }
        // This key is in no case, and the first case's cap of 10 leaves room for it, so it changes
        // no expected answer.
        var first = Task.Run(() => store.IncrementCounterAsync(apps[0], "first", 1));
        await Task.Delay(200);
        // Both ToList calls matter: without them the increments would be made only when the
        // answers are read, after the lock is gone.
        var answers = CommittedTogether.Select((c, i) => c.Steps.Select(step => store.IncrementCounterAsync(apps[i], step.Key, step.By)).ToList()).ToList();
        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        }
        await first;
        for (var i = 0; i < CommittedTogether.Length; i++)
        {
            var (name, _, before, steps) = CommittedTogether[i];
            Assert.Equal(steps.Select(s => (s.Outcome, s.Count)), await Task.WhenAll(answers[i]));
            // What is stored is what the last answer for each key said.
            foreach (var key in before.Select(b => b.Key).Concat(steps.Select(s => s.Key)).Distinct())
            {
                // The expected stored count is that of the last step that was done, or the
                // starting count if none was. In the case with cap 2, a goes 10, 11, 0, so 0 is
                // expected; c was never created, so null is, which Raw also gives for a missing
                // row.
                var counted = steps.Where(s => s.Key == key && s.Outcome == IncrementOutcome.Done).Select(s => (long?)s.Count)
                    .Prepend(before.Where(b => b.Key == key).Select(b => (long?)b.Count).FirstOrDefault()).Last();
                Assert.True(Equals(counted, Raw($"SELECT count FROM counters WHERE app_id = {apps[i]} AND key = '{key}';")), $"{name}: {key}");
            }
        }
    }

    [Fact]
    public async Task Purging_removes_ended_and_idle_sessions_only()
    {
        using var store = new SqliteStore(Database);
        await store.AddAppAsync(App("a1"));
        var app = (await store.FindAppAsync("a1"))!.Id;
        await store.CreateSessionAsync([1], app, 0, 100);
        await store.CreateSessionAsync([2], app, 0, 500);
        await store.CreateSessionAsync([3], app, 0, 500);
        Assert.True(await store.EndSessionAsync([3], 600));
        Assert.False(await store.EndSessionAsync([3], 600));
        // Session 1 goes because it was last seen at 100, before 200, and session 3 because it has
        // ended, although that was at 600. Session 2, open and seen at 500, stays.
        Assert.Equal(2, await store.PurgeSessionsAsync(before: 200));
        Assert.NotNull(await store.FindSessionAsync([2]));
        Assert.Null(await store.FindSessionAsync([1]));
    }

    // Each change is made on a connection of its own, as another process sharing the file makes it.
    [Theory]
    [InlineData("UPDATE sessions SET ended = 1, user_id = NULL, last_seen = 900 WHERE token_hash = x'0A';")]
    [InlineData("UPDATE sessions SET last_seen = 950 WHERE token_hash = x'0A';")]
    [InlineData("UPDATE sessions SET user_id = (SELECT id FROM users WHERE nick = 'kim') WHERE token_hash = x'0A';")]
    [InlineData("DELETE FROM sessions WHERE token_hash = x'0A';")]
    public async Task A_session_found_before_is_found_as_the_file_holds_it_after_another_connection_changes_it(string change)
    {
        using var store = new SqliteStore(Database);
        await store.AddAppAsync(App("a1"));
        await store.AddUserAsync("kim", "", [1], [2], 5, 0);
        var app = (await store.FindAppAsync("a1"))!.Id;
        // The byte 10 is the x'0A' of the changes above. Session 11 is there to show that a change
        // to one leaves the other as it was.
        await store.CreateSessionAsync([10], app, 7, 500);
        await store.CreateSessionAsync([11], app, 8, 500);
        // Found again and again on the same read connections, so that they hold it when the change comes.
        var before = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => Task.Run(() => store.FindSessionAsync([10]))));
        Assert.All(before, found => Assert.Equal(Shown(before[0]), Shown(found)));

        Raw(change);

        var after = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => Task.Run(() => store.FindSessionAsync([10]))));
        var expected = RawSession(0x0A);
        // Makes sure the change shows, as otherwise a store that answers with the old session
        // would pass too.
        Assert.NotEqual(Shown(before[0]), expected);
        Assert.All(after, found => Assert.Equal(expected, Shown(found)));
        Assert.Equal(8, (await store.FindSessionAsync([11]))!.Ticket);
    }

    [Fact]
    public async Task A_session_found_before_is_found_as_the_stores_own_writes_leave_it()
    {
        using var store = new SqliteStore(Database);
        await store.AddAppAsync(App("a1"));
        var app = (await store.FindAppAsync("a1"))!.Id;
        await store.CreateSessionAsync([10], app, 7, 500);
        for (var i = 0; i < 3; i++)
            Assert.Equal(500, (await store.FindSessionAsync([10]))!.LastSeen);
        await store.TouchSessionAsync([10], 800);
        Assert.Equal(800, (await store.FindSessionAsync([10]))!.LastSeen);
        Assert.True(await store.EndSessionAsync([10], 900));
        Assert.Equal((true, 900L), ((await store.FindSessionAsync([10]))!.Ended, (await store.FindSessionAsync([10]))!.LastSeen));
        // The last-seen time of 900 is not before 0, so the session goes only because it has
        // ended.
        Assert.Equal(1, await store.PurgeSessionsAsync(before: 0));
        Assert.Null(await store.FindSessionAsync([10]));
    }

    /// <summary>
    /// Text compares sessions by value, the bytes of the hash included, where arrays would compare
    /// by reference. Null stands for no session.
    /// </summary>
    private static string? Shown(SessionRecord? session) =>
        session is null ? null : $"{Convert.ToHexString(session.TokenHash)} {session.AppId} {session.Ticket} {session.UserId} {session.LastSeen} {session.Ended}";

    // The session as a connection outside the store reads it, in Shown's words.
    private string? RawSession(byte hash)
    {
        using var connection = new SqliteConnection($"Data Source={Database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT app_id, ticket, user_id, last_seen, ended FROM sessions WHERE token_hash = $hash;";
        command.Parameters.AddWithValue("$hash", new[] { hash });
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? $"{hash:X2} {reader.GetInt64(0)} {reader.GetInt32(1)} {(reader.IsDBNull(2) ? "" : reader.GetInt64(2))} {reader.GetInt64(3)} {reader.GetBoolean(4)}"
            : null;
    }

    public void Dispose()
    {
        // Pooled connections would keep the file open, which can stop the deletion on some
        // systems.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

using Microsoft.Data.Sqlite;
using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whistlestop-portal-tests", Guid.NewGuid().ToString("N"));

    private string Database => Path.Combine(folder, "nested", "portal.db");

    private static AppRecord App(string uuid) => new(0, uuid, "Whistlestop", "1.0", "", true, true, 4);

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
            Assert.False(await store.AddAppAsync(App("A1")));
            Assert.True(await store.AddUserAsync("Kim", "", [1], [2], 5, 0));
            Assert.False(await store.AddUserAsync("KIM", "", [1], [2], 5, 0));
        }
        SqliteConnection.ClearAllPools();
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
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }
        var first = Task.Run(() => store.IncrementCounterAsync(app, "trips", 1, 10));
        await Task.Delay(200);
        var increments = Enumerable.Range(0, 299).Select(_ => store.IncrementCounterAsync(app, "trips", 1, 10)).Prepend(first).ToList();
        var twice = store.CreateSessionAsync([7], app, 0, 0);
        var broken = store.SaveSlotAsync(app, user, 2, "half", [new("a", "1"), new(null!, "2")], 0);
        var whole = store.SaveSlotAsync(app, user, 3, "whole", [new("a", "1"), new("b", "2")], 0);
        Assert.False(whole.IsCompleted);
        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        }
        var counts = await Task.WhenAll(increments);
        Assert.Equal(Enumerable.Range(1, 300), counts.Select(c => (int)c.Count).Order());
        Assert.Contains("UNIQUE", (await Assert.ThrowsAsync<SqliteException>(() => twice)).Message, StringComparison.Ordinal);
        Assert.Contains("NOT NULL", (await Assert.ThrowsAsync<SqliteException>(() => broken)).Message, StringComparison.Ordinal);
        await whole;
        Assert.Equal([3], (await store.ListSlotsAsync(app, user)).Select(s => s.SlotNumber));
        Assert.Equal(2L, Raw("SELECT count(*) FROM states;"));
        Assert.Equal(300L, Raw("SELECT count FROM counters;"));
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
        Assert.Equal(2, await store.PurgeSessionsAsync(before: 200));
        Assert.NotNull(await store.FindSessionAsync([2]));
        Assert.Null(await store.FindSessionAsync([1]));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/*
 * Checks that preferences survive in a JSON file, and what the store does when that file is half
 * written, damaged, impossible to write or has a link planted beside it. Each test works in the
 * data folder of its own headless host, whose log shows whether the store complained. Opening a
 * second Preferences on the same path plays the part of the next run, so what it returns must have
 * come from disk.
 */
namespace Whistlestop.Engine.Tests;

public class PreferencesTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The static PlayerPrefs store writes to this same path, so a store reopened here sees its
    /// values.
    /// </summary>
    private string MainFile => Path.Combine(host.DataFolder, "preferences.json");

    private static Preferences Reopen(string path) => new(path);

    [Fact]
    public void Values_written_through_the_static_store_are_in_the_data_folder_for_the_next_run()
    {
        PlayerPrefs.SetString("user", "anna");
        PlayerPrefs.SetInt("rounds", 12);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");

        // Nothing asks for a save before this, so each set and delete must have reached the disk
        // by itself.
        var next = Reopen(MainFile);

        Assert.Equal("anna", next.GetString("user"));
        Assert.Equal(12, next.GetInt("rounds"));
        Assert.False(next.HasKey("gone"));
        Assert.Equal("fallback", next.GetString("gone", "fallback"));
        // Saves are written under this side name first; a finished save leaves nothing there.
        Assert.False(File.Exists(MainFile + ".tmp"));
        Assert.Empty(host.Log.Entries);
    }

    [Theory]
    [InlineData("{\"user\": \"an")]
    [InlineData("")]
    [InlineData("garbage")]
    public void A_write_cut_off_by_a_crash_leaves_the_previous_contents_in_force(string halfWritten)
    {
        var before = Reopen(MainFile);
        before.SetString("user", "anna");
        before.SetString("level", "3");
        // The crash came while the next version was being written to the side.
        File.WriteAllText(MainFile + ".tmp", halfWritten);

        // The main file still holds the last complete version, so the leftover is ignored and not
        // even logged.
        var after = Reopen(MainFile);
        Assert.Equal("anna", after.GetString("user"));
        Assert.Equal("3", after.GetString("level"));
        Assert.Empty(host.Log.Entries);

        // The next save has to get past the leftover at the side name and clear it away.
        after.SetString("level", "4");
        Assert.Equal("4", Reopen(MainFile).GetString("level"));
        Assert.Equal("anna", Reopen(MainFile).GetString("user"));
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    [Fact]
    public void No_value_is_kept_as_empty_and_a_null_in_the_file_reads_as_absent()
    {
        // Written by hand because SetString cannot produce a null: it stores one as an empty
        // string, as the end of this test shows. Only the null entry is dropped, and "level" is
        // still read.
        File.WriteAllText(MainFile, "{\"user\": null, \"level\": \"3\"}");
        var store = Reopen(MainFile);
        Assert.False(store.HasKey("user"));
        Assert.Equal("fallback", store.GetString("user", "fallback"));
        Assert.Equal("3", store.GetString("level"));

        store.SetString("user", null!);

        // The key is present with an empty value, so the fallback is not used.
        Assert.Equal("", Reopen(MainFile).GetString("user", "fallback"));
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// The rows hold text that does not parse as well as valid JSON of the wrong shape, such as an
    /// array or a number where a string belongs. One wrong value condemns the whole file, unlike a
    /// null, which only hides its own key.
    /// </summary>
    [Theory]
    [InlineData("{\"user\": \"an")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"user\": 5}")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_corrupt_file_gives_one_warning_and_an_empty_store_that_works_from_then_on(string corrupt)
    {
        File.WriteAllText(MainFile, corrupt);

        var store = Reopen(MainFile);

        Assert.False(store.HasKey("user"));
        var warning = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(MainFile, warning.Text);
        // What the file held is kept aside, named with the time, and the log says where.
        var kept = Assert.Single(Directory.GetFiles(host.DataFolder, "preferences.json.damaged-*"));
        Assert.Equal(corrupt, File.ReadAllText(kept));
        Assert.Contains(kept, warning.Text);

        store.SetString("user", "ben");
        Assert.Equal("ben", Reopen(MainFile).GetString("user"));
        // Still the one warning: the save put a valid file in place, so reopening it adds no
        // entry.
        Assert.Single(host.Log.Entries);
    }

    [Fact]
    public void A_store_that_cannot_be_saved_logs_an_error_and_keeps_its_values_for_this_run()
    {
        // The data folder's place is taken by a file, so nothing can be written below it.
        var blocked = Path.Combine(host.DataFolder, "blocked");
        File.WriteAllText(blocked, "");
        var store = Reopen(Path.Combine(blocked, "preferences.json"));

        store.SetString("user", "anna");

        Assert.Equal("anna", store.GetString("user"));
        // The only entry is the error from the failed save; opening a path that does not exist
        // logged nothing.
        Assert.Equal(LogLevel.Error, Assert.Single(host.Log.Entries).Level);
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_not_followed_and_the_files_are_the_owners_alone()
    {
        var victim = Path.Combine(host.DataFolder, "victim.txt");
        File.WriteAllText(victim, "untouched");
        // The store makes its folder on the first save; then a link is planted where the next save writes first.
        var folder = Path.Combine(host.DataFolder, "fresh");
        var path = Path.Combine(folder, "preferences.json");
        var store = Reopen(path);
        store.SetString("user", "anna");
        File.CreateSymbolicLink(path + ".tmp", victim);

        // If the save wrote through the link, the new contents would land in victim.txt, which is
        // compared below.
        store.SetString("user", "ben");

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal("ben", Reopen(path).GetString("user"));
        Assert.Empty(host.Log.Entries);
        // Unix file modes do not exist on Windows, and File.GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The owner needs the execute bit to enter the folder. The test uses "fresh" because the
        // store creates that folder itself, so its mode is the store's doing and not the host's.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }
}

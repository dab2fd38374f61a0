/*
 * Checks that secrets kept in files come back in a later run, cannot be read off the disk, and are
 * given up without an exception when the files are damaged. The first class drives ProtectedStore
 * directly and builds another instance over the same folder to stand for the next run, so only
 * what reached the disk can pass between the two. The second goes through the static
 * CredentialStore, which works on the folder of the current HeadlessHost, so a host must exist
 * before the calls. There a first host saves a value, the folder is damaged between runs, and a
 * second host has to cope.
 */
using System.Text;

namespace Whistlestop.Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each test and theory row, so every one has its own host, and the
/// log assertions see only that test's entries.
/// </summary>
public class ProtectedStoreTests : IDisposable
{
    private const string Secret = "Heslo-ěščřž-42";
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string Folder => host.DataFolder;

    [Fact]
    public void A_secret_comes_back_in_the_next_run_and_no_file_holds_it_in_the_clear()
    {
        new ProtectedStore(Folder).Set("password", Secret);

        var next = new ProtectedStore(Folder);

        Assert.Equal(Secret, next.Get("password"));
        Assert.True(next.Has("password"));
        Assert.Null(next.Get("other"));
        // The raw bytes are searched both as UTF-8 and as UTF-16, because plain text written in
        // one encoding is not found when decoded as the other.
        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
            Assert.DoesNotContain(Secret, Encoding.Unicode.GetString(bytes), StringComparison.Ordinal);
        }

        next.Delete("password");
        // Read through a third instance, so the deletion must have reached the disk and not just
        // the memory of the one that made it.
        Assert.Null(new ProtectedStore(Folder).Get("password"));
    }

    [Fact]
    public void The_key_ring_and_the_sealed_values_are_readable_by_the_user_alone()
    {
        // Windows has no Unix file modes and the calls below would throw there, so the test ends
        // early and checks nothing.
        if (OperatingSystem.IsWindows()) return;
        new ProtectedStore(Folder).Set("password", Secret);

        var keys = Path.Combine(Folder, "keys");
        // A folder needs the execute bit to be entered, so the owner has all three bits here,
        // while the files below get only read and write.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        var files = Directory.GetFiles(keys).Append(Path.Combine(Folder, "protected.json")).ToArray();
        // Guards the loop against proving too little: with an empty key folder the array would
        // hold protected.json alone, and the key files' modes would go unchecked.
        Assert.True(files.Length >= 2);
        foreach (var file in files)
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// Apart from "lost keys", each row is the literal new content of protected.json. "{broken" and
    /// the number 5 fail as a file of string values and lead to a copy kept aside; the other two
    /// are valid JSON with a string that cannot be unsealed, so no copy is expected.
    /// </summary>
    [Theory]
    [InlineData("lost keys")]
    [InlineData("{broken")]
    [InlineData("{\"password\": \"%%% not base64 %%%\"}")]
    [InlineData("{\"password\": \"CfDJ8AAAAAAAAAAAAAAAAAAAAAA\"}")]
    [InlineData("{\"password\": 5}")]
    public void A_lost_key_ring_or_a_corrupt_file_leaves_the_secret_absent_with_one_warning(string damage)
    {
        new ProtectedStore(Folder).Set("password", Secret);
        if (damage == "lost keys") Directory.Delete(Path.Combine(Folder, "keys"), recursive: true);
        else File.WriteAllText(Path.Combine(Folder, "protected.json"), damage);

        var store = new ProtectedStore(Folder);

        Assert.Null(store.Get("password"));
        // Single runs over the whole log, so an extra entry of any level fails the test too.
        var warning = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // A file that could not be read at all is kept aside, named with the time.
        if (damage is "{broken" or "{\"password\": 5}")
        {
            var kept = Assert.Single(Directory.GetFiles(Folder, "protected.json.damaged-*"));
            Assert.Equal(damage, File.ReadAllText(kept));
            Assert.Contains(kept, warning.Text);
        }
        // The instance that met the damage must still be able to save, and a fresh one must read
        // the value back, so the damage may not outlive the next write.
        store.Set("password", Secret);
        Assert.Equal(Secret, new ProtectedStore(Folder).Get("password"));
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_not_followed()
    {
        var victim = Path.Combine(Folder, "victim.txt");
        File.WriteAllText(victim, "untouched");
        var store = new ProtectedStore(Folder);
        // The link is in place before the save. A store that opened this name and wrote through it
        // would overwrite victim.txt, which the assertion on its text would show.
        File.CreateSymbolicLink(Path.Combine(Folder, "protected.json.tmp"), victim);

        store.Set("password", Secret);

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal(Secret, new ProtectedStore(Folder).Get("password"));
    }
}

/// <summary>The static store the game calls: whatever happens to the folder, it answers and never throws.</summary>
public class CredentialStoreTests
{
    private const string Before = "kept before";

    /// <summary>
    /// Runs between the two hosts of the test. The disk is given only for the read-only case, which
    /// is why the null check is waived there alone.
    /// </summary>
    private static void Damage(string damage, string folder, SmallDisk? disk)
    {
        var keys = Path.Combine(folder, "keys");
        switch (damage)
        {
            case "read-only folder":
                disk!.MakeReadOnly();
                break;
            case "lost key ring":
                Directory.Delete(keys, recursive: true);
                break;
            case "damaged key ring":
                foreach (var f in Directory.GetFiles(keys)) File.WriteAllText(f, "<key><broken");
                break;
            case "key ring of another kind":
                // Well-formed XML this time, unlike the case above, so reading fails on what the
                // element says and not on the parsing.
                foreach (var f in Directory.GetFiles(keys)) File.WriteAllText(f, "<key id=\"not a guid\" version=\"1\"/>");
                break;
            case "key ring that is a file":
                // The folder has to go first, since a file cannot take the name of an existing
                // directory.
                Directory.Delete(keys, recursive: true);
                File.WriteAllText(keys, "not a folder");
                break;
        }
    }

    /// <summary>
    /// Skippable because the read-only row needs a SmallDisk, whose Open skips the test where none
    /// can be mounted; the other rows use an ordinary temporary folder.
    /// </summary>
    [SkippableTheory]
    // damage, what the first read finds, whether a new value is kept afterwards
    [InlineData("read-only folder", Before, false)]
    [InlineData("lost key ring", "", true)]
    [InlineData("damaged key ring", "", true)]
    [InlineData("key ring of another kind", "", true)]
    [InlineData("key ring that is a file", "", true)]
    public void Whatever_happened_to_the_folder_the_store_answers_without_throwing(string damage, string firstRead, bool keptAfter)
    {
        using var disk = damage == "read-only folder" ? SmallDisk.Open(kilobytes: 256) : null;
        var folder = disk == null ? Directory.CreateTempSubdirectory("whistlestop-credentials-").FullName : Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(folder);
        try
        {
            // This host is disposed before the damage is done, so the next one starts on a folder
            // that is already damaged.
            using (new HeadlessHost(dataFolder: folder)) Assert.True(CredentialStore.SetString("password", Before));
            Damage(damage, folder, disk);

            using var host = new HeadlessHost(dataFolder: folder);
            string read = "", after = "";
            bool kept = false, deleted = false;
            var thrown = Record.Exception(() =>
            {
                read = CredentialStore.GetString("password");
                kept = CredentialStore.SetString("password", "after");
                after = CredentialStore.GetString("password");
                deleted = CredentialStore.DeleteKey("password");
            });

            Assert.Null(thrown);
            Assert.Equal(firstRead, read);
            Assert.Equal(keptAfter, kept);
            // On the read-only disk the refused save leaves the old value, so "kept before" is
            // read twice. With a lost ring the first read gives "" and the second gives "after".
            Assert.Equal(keptAfter ? "after" : firstRead, after);
            Assert.Equal(keptAfter, deleted);
            Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
            if (firstRead == "")
                Assert.Contains(host.Log.Entries, e => e.Text.Contains("the stored password was lost", StringComparison.Ordinal));
            // A damaged ring is kept aside for whoever wants to look at it, and replaced.
            if (damage is "damaged key ring" or "key ring that is a file")
                Assert.Single(Directory.GetFileSystemEntries(folder, "keys.damaged-*"));
        }
        finally
        {
            // The second host is declared inside the try, so it is disposed before this runs. On a
            // SmallDisk nothing is deleted, as the mount goes away with the disk.
            if (disk == null) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Missing_keys_and_values_are_answered_as_absent()
    {
        using var host = new HeadlessHost();

        // Record.Exception also catches a failed assertion inside the lambda, which then shows up
        // as a non-null result below.
        var thrown = Record.Exception(() =>
        {
            Assert.False(CredentialStore.SetString(null!, "x"));
            Assert.Equal("fallback", CredentialStore.GetString(null!, "fallback"));
            Assert.False(CredentialStore.DeleteKey(null!));
            Assert.True(CredentialStore.SetString("password", "something"));
            // No value is the value removed: it reads back as absent.
            Assert.True(CredentialStore.SetString("password", null!));
            Assert.Equal("", CredentialStore.GetString("password"));
            Assert.Null(CredentialStore.GetString("password", null!));
        });

        Assert.Null(thrown);
        // Asked of the file store itself, so a null value must have removed the entry and not
        // saved an empty one.
        Assert.False(new ProtectedStore(host.DataFolder).Has("password"));
    }
}

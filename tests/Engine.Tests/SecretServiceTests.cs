/*
 * Checks where CredentialStore keeps secrets: in the session's Secret Service when a keyring
 * answers, otherwise in the encrypted file store in the data folder. Each test starts a private
 * bus, with or without a keyring, and opens one headless host after another on the same folder,
 * each standing for a run of the program. The results are then read back by another route, such as
 * secret-tool or a ProtectedStore opened directly on the folder. Hosts are disposed before their
 * folder is deleted, and the tests are skipped where the daemons they need are missing.
 */
using System.Text;

namespace Whistlestop.Engine.Tests;

public class SecretServiceTests
{
    /// <summary>libsecret's command-line client, an implementation of the protocol other than ours.</summary>
    private static class SecretTool
    {
        public static bool Installed { get; } =
            Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "secret-tool")));

        public static string Lookup(string bus, string folder, string key)
        {
            var start = new System.Diagnostics.ProcessStartInfo("secret-tool") { RedirectStandardOutput = true, RedirectStandardError = true };
            // After "lookup" come pairs of attribute and value, and an entry is found by all three
            // together. The folder is among them, which lets two installations share one keyring.
            foreach (var a in new[] { "lookup", "application", "whistlestop", "folder", folder, "key", key }) start.ArgumentList.Add(a);
            // Points the tool at the private bus; otherwise it would ask the keyring of whoever
            // runs the tests.
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus;
            using var tool = System.Diagnostics.Process.Start(start)!;
            // Read to the end before waiting for the exit, since a child that fills its output
            // pipe cannot finish until someone reads it. The text is returned untrimmed, so the
            // comparison with the secret is exact.
            var found = tool.StandardOutput.ReadToEnd();
            tool.WaitForExit();
            return found;
        }
    }

    /// <summary>
    /// Holds accented letters and an emoji, so a store that loses anything outside ASCII, or splits
    /// a surrogate pair, fails the comparison.
    /// </summary>
    private const string Secret = "Heslo-ěščřž-🚂-42";
    private const string InService = "Passwords are kept in the session's Secret Service.";

    private static string NewFolder() => Directory.CreateTempSubdirectory("whistlestop-secrets-").FullName;

    /// <summary>
    /// Starts a run on the folder. Both settings are made before the test's first use of the store;
    /// a null bus stands for a session without one.
    /// </summary>
    private static HeadlessHost Host(string folder, string? bus)
    {
        var host = new HeadlessHost(dataFolder: folder);
        CredentialStore.LookForSecretService = true;
        CredentialStore.SessionBus = bus;
        return host;
    }

    [SkippableFact]
    public void With_a_keyring_in_the_session_the_password_is_kept_there_and_no_file_in_the_data_folder_holds_it()
    {
        // Comes before the folders are made: where the daemons are missing this call skips the
        // test, and nothing is left behind to delete.
        using var keyring = PrivateKeyring.Start();
        var folder = NewFolder();
        var other = NewFolder();
        try
        {
            using (var host = Host(folder, keyring.Address))
            {
                Assert.True(CredentialStore.SetString("password", Secret));
                Assert.True(host.Log.Contains(LogLevel.Information, InService));
                Assert.Empty(host.Problems);
                Assert.True(Assert.IsType<SecretServiceStore>(CredentialStore.Store).EncryptsOnTheBus);
            }
            // The keyring itself holds the password as given: read back by the desktop's own tool where it is at hand.
            if (SecretTool.Installed) Assert.Equal(Secret, SecretTool.Lookup(keyring.Address, folder, "password"));
            // A new host on the same folder and bus, so the value must come from the keyring and
            // not from the memory of the first run.
            using (var next = Host(folder, keyring.Address))
            {
                Assert.Equal(Secret, CredentialStore.GetString("password"));
                // Replaced in place, not added beside the old one.
                Assert.True(CredentialStore.SetString("password", "second"));
                Assert.Equal("second", CredentialStore.GetString("password"));
            }
            // Another installation on the same keyring keeps its own.
            using (Host(other, keyring.Address)) Assert.Equal("", CredentialStore.GetString("password"));
            // Two checks, because the search below finds only plain text: an encrypted copy in the
            // file store would slip past it, but not past this one.
            Assert.False(File.Exists(Path.Combine(folder, "protected.json")));
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
                Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(File.ReadAllBytes(file)), StringComparison.Ordinal);

            using (var last = Host(folder, keyring.Address))
            {
                Assert.True(CredentialStore.DeleteKey("password"));
                // A missing key reads as an empty string, the same answer the other installation
                // got above.
                Assert.Equal("", CredentialStore.GetString("password"));
                Assert.Empty(last.Problems);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            Directory.Delete(other, recursive: true);
        }
    }

    [SkippableFact]
    public void What_the_file_store_kept_before_the_session_had_a_keyring_is_moved_there_once_and_nothing_is_lost()
    {
        using var keyring = PrivateKeyring.Start();
        var folder = NewFolder();
        try
        {
            // Written straight into the file store without a host, as a run without a keyring
            // would have left it.
            var before = new ProtectedStore(folder);
            before.Set("password", Secret);
            before.Set("planck", "12345");
            // A value the service holds already is newer than the file's, which is dropped.
            SecretServiceStore.Open(keyring.Address, folder).Set("planck", "777");

            using (var host = Host(folder, keyring.Address))
            {
                Assert.Equal(Secret, CredentialStore.GetString("password"));
                Assert.Equal("777", CredentialStore.GetString("planck"));
                // Two keys lay in the file but only "password" counts as moved: the service
                // already held "planck" as 777, so the file's 12345 was dropped.
                Assert.True(host.Log.Contains(LogLevel.Information, $"Moved 1 stored secret from the file store in {folder} to the session's Secret Service."));
                Assert.Empty(host.Problems);
            }
            // The dropped key must be gone as well as the moved one; the next run then has nothing
            // to move and logs no "Moved" line.
            Assert.Empty(new ProtectedStore(folder).Keys);
            if (SecretTool.Installed) Assert.Equal(Secret, SecretTool.Lookup(keyring.Address, folder, "password"));

            using (var again = Host(folder, keyring.Address))
            {
                Assert.Equal(Secret, CredentialStore.GetString("password"));
                Assert.DoesNotContain(again.Log.Entries, e => e.Text.StartsWith("Moved", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("no session bus")]
    [InlineData("a session bus without a keyring")]
    public void Without_a_keyring_in_the_session_the_encrypted_file_store_keeps_it_and_the_log_says_why(string session)
    {
        // Without a bus nothing is started, so that case runs even where the daemons are not
        // installed. The bare bus still needs both, since Start checks for the two together.
        using var bare = session == "no session bus" ? null : PrivateKeyring.Start(withKeyring: false);
        var folder = NewFolder();
        try
        {
            using (var host = Host(folder, bare?.Address))
            {
                Assert.True(CredentialStore.SetString("password", Secret));
                var said = Assert.Single(host.Log.Entries, e => e.Text.StartsWith("The session has no Secret Service (", StringComparison.Ordinal));
                // Plainly: the file store's key is no secret from whoever can read the data folder.
                Assert.EndsWith($"passwords and the signing constant are kept in the file store in {folder}, "
                    + "whose key lies unprotected beside them: anyone who can read that folder can decrypt them.", said.Text, StringComparison.Ordinal);
                if (bare == null) Assert.Contains("(no session bus)", said.Text, StringComparison.Ordinal);
                // Falling back to the file is reported in the log but does not count as a problem.
                Assert.Empty(host.Problems);
            }
            // Opened without a host, so this shows the value really is in the folder's file store.
            Assert.Equal(Secret, new ProtectedStore(folder).Get("password"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void While_the_keyring_hangs_its_uses_wait_off_the_main_thread_in_order_and_frames_go_on()
    {
        using var keyring = PrivateKeyring.Start();
        var folder = NewFolder();
        try
        {
            using (Host(folder, keyring.Address)) Assert.True(CredentialStore.SetString("password", Secret));
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = Host(folder, keyring.Address);
            // The stopped daemon keeps its name on the bus, so calls to it are accepted and wait
            // instead of failing at once.
            keyring.Freeze();

            var before = CredentialStore.GetStringAsync("password");
            var change = CredentialStore.SetStringAsync("password", "second");
            var after = CredentialStore.GetStringAsync("password");
            long frame = Time.FrameCount;
            host.Step(30);

            Assert.Equal(frame + 30, Time.FrameCount);
            // All three must still be waiting after 30 frames; one finished early would mean it
            // was answered without the keyring.
            Assert.False(before.IsCompleted || change.IsCompleted || after.IsCompleted);
            // Must come before the results are read: Result blocks this thread, and a frozen
            // keyring would never answer. No frame is stepped meanwhile, so the tasks have to
            // finish without the main loop.
            keyring.Thaw();
            // Answered in the order asked: the read before the change sees the old value, the one after the new.
            Assert.Equal((Secret, true, "second"), (before.Result, change.Result, after.Result));
            Assert.Empty(host.Problems);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_a_copy_of_the_data_folder_alone_gives_away_is_nothing_with_a_keyring_and_everything_without(bool withKeyring)
    {
        // A bus is started in both cases; without a keyring the host finds no service on it and
        // uses the file store.
        using var bus = PrivateKeyring.Start(withKeyring);
        var folder = NewFolder();
        var copy = NewFolder();
        try
        {
            using (Host(folder, bus.Address))
            {
                Assert.True(CredentialStore.SetString("password", Secret));
                Assert.True(CredentialStore.SetString("planck", "-123456"));
            }
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy, Path.GetRelativePath(folder, file));
                // The relative path may lead into a subfolder the copy does not have yet; for one
                // that exists the call does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }

            var stolen = new ProtectedStore(copy);

            // With a keyring the folder holds neither value, and this store gives null for a
            // missing key. Without one the key was copied along with the data, so both values are
            // decrypted.
            Assert.Equal(withKeyring ? (null, null) : (Secret, "-123456"), (stolen.Get("password"), stolen.Get("planck")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            Directory.Delete(copy, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("goes away during the run")]
    [InlineData("was never unlocked")]
    public void A_keyring_that_cannot_keep_it_fails_the_saves_without_a_throw_or_a_prompt_and_says_so_once(string keyringState)
    {
        bool locked = keyringState == "was never unlocked";
        using var keyring = PrivateKeyring.Start(unlocked: !locked);
        var folder = NewFolder();
        try
        {
            using var host = Host(folder, keyring.Address);
            if (!locked)
            {
                Assert.True(CredentialStore.SetString("password", Secret));
                // The bus stays up, so the store loses the service after a save that worked, not
                // the whole session.
                keyring.StopKeyring();
            }

            var thrown = Record.Exception(() =>
            {
                // Saved twice so that the single warning expected below proves that the second
                // failure is not logged again.
                Assert.False(CredentialStore.SetString("password", "new"));
                Assert.False(CredentialStore.SetString("password", "newer"));
                // Even where the first save worked, an unreachable keyring reads as an empty
                // string and not as the earlier value.
                Assert.Equal("", CredentialStore.GetString("password"));
            });

            Assert.Null(thrown);
            Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be saved in the session's Secret Service", StringComparison.Ordinal));
            // Nothing went to the file store behind the user's back.
            Assert.False(File.Exists(Path.Combine(folder, "protected.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

namespace Whistlestop.Engine.Tests;

/// <summary>
/// The log, the preferences, the protected store and the analytics file on a disk that fills up while the game runs: nothing throws,
/// what was kept before the disk filled is still there for the next run, and the failure is reported once, not
/// once per attempt.
/// </summary>
public class FullDiskTests
{
    /// <summary>One store as the game uses it: keep a value, read what the next run would find, count reports.</summary>
    private interface IStoreUnderTest : IDisposable
    {
        void Keep(string value);

        string NextRunFinds();

        int FailureReports();
    }

    private sealed class LogStore : IStoreUnderTest
    {
        private readonly string folder;
        private readonly StringWriter console = new();
        private readonly FileLog log;

        public LogStore(string folder, long maxBytes)
        {
            this.folder = folder;
            log = new FileLog(Path.Combine(folder, "whistlestop.log"), maxBytes, console);
        }

        public void Keep(string value) => log.Write(LogLevel.Information, value);

        public string NextRunFinds()
        {
            var path = Path.Combine(folder, "whistlestop.log");
            return (File.Exists(path + ".1") ? File.ReadAllText(path + ".1") : "") + File.ReadAllText(path);
        }

        public int FailureReports() => console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

        public void Dispose() => log.Dispose();
    }

    private sealed class PreferencesStore(string folder) : IStoreUnderTest
    {
        private readonly HeadlessHost host = new(dataFolder: folder);

        public void Keep(string value) => PlayerPrefs.SetString("user", value);

        public string NextRunFinds() => new Preferences(Path.Combine(folder, "preferences.json")).GetString("user", "(none)");

        public int FailureReports() => host.Log.Entries.Count;

        public void Dispose() => host.Dispose();
    }

    private sealed class Credentials(string folder) : IStoreUnderTest
    {
        private readonly HeadlessHost host = new(dataFolder: folder);

        public void Keep(string value) => CredentialStore.SetString("password", value);

        public string NextRunFinds() => new ProtectedStore(folder).Get("password") ?? "(none)";

        public int FailureReports() => host.Log.Entries.Count;

        public void Dispose() => host.Dispose();
    }

    private sealed class AnalyticsFile(string folder) : IStoreUnderTest
    {
        private readonly HeadlessHost host = new(dataFolder: folder);
        private readonly JsonLinesAnalytics analytics = new(Path.Combine(folder, "analytics.jsonl"));

        public void Keep(string value) => analytics.CustomEvent(value, new Dictionary<string, object?>());

        /// <summary>The events of the file; a line cut off by the full disk would not read back as one.</summary>
        public string NextRunFinds() => string.Join("\n", File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));

        public int FailureReports() => host.Log.Entries.Count;

        public void Dispose() => host.Dispose();
    }

    private static IStoreUnderTest Make(string store, string folder) => store switch
    {
        "log" => new LogStore(folder, FileLog.DefaultMaxBytes),
        // Small enough that the first line after the disk fills also moves the file to its rotation.
        "log that rotates" => new LogStore(folder, 100),
        "preferences" => new PreferencesStore(folder),
        "credentials" => new Credentials(folder),
        "analytics" => new AnalyticsFile(folder),
        _ => throw new ArgumentOutOfRangeException(nameof(store)),
    };

    [SkippableTheory]
    [InlineData("log")]
    [InlineData("log that rotates")]
    [InlineData("preferences")]
    [InlineData("credentials")]
    [InlineData("analytics")]
    public void A_disk_that_fills_up_loses_nothing_kept_before_and_is_reported_once(string store)
    {
        using var disk = SmallDisk.Open(kilobytes: 256);
        var folder = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(folder);
        using (var s = Make(store, folder))
        {
            s.Keep("kept before");
            Assert.Equal(0, s.FailureReports());
            disk.Fill();

            var thrown = Record.Exception(() =>
            {
                // More than the page the disk gave the file before it filled, so the writes cannot all fit there.
                for (int i = 0; i < 10; i++) s.Keep($"written to a full disk {i} " + new string('x', 1000));
            });

            Assert.Null(thrown);
            Assert.Equal(1, s.FailureReports());
            Assert.Contains("kept before", s.NextRunFinds(), StringComparison.Ordinal);
        }
        // A failed save leaves no half-written temporary file behind to take what little room there is.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }

    [SkippableFact]
    public void A_first_password_on_a_full_disk_is_refused_without_a_throw_and_the_next_run_starts_clean()
    {
        using var disk = SmallDisk.Open(kilobytes: 128);
        var folder = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(folder);
        disk.Fill();
        using (var host = new HeadlessHost(dataFolder: folder))
        {
            Assert.False(CredentialStore.SetString("password", "new secret"));
            Assert.Equal("", CredentialStore.GetString("password"));
            Assert.Single(host.Log.Entries);
        }
        File.Delete(Path.Combine(disk.Path, "filler"));

        using (var next = new HeadlessHost(dataFolder: folder))
        {
            Assert.True(CredentialStore.SetString("password", "new secret"));
            Assert.Equal("new secret", new ProtectedStore(folder).Get("password"));
        }
    }
}

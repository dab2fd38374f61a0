using System.Diagnostics;
using System.Text;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

/// <summary>The editor's save against the file system: planted links, saves killed half way, the leftovers.</summary>
public sealed class SaveAsOneTests : IDisposable
{
    private readonly string parent = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-save-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    public SaveAsOneTests() => Directory.CreateDirectory(parent);

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(parent, recursive: true);
    }

    private string Meadow(string name = "meadow")
    {
        var folder = System.IO.Path.Combine(parent, name);
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Game.Level.FolderOf("meadow")))
            File.Copy(file, System.IO.Path.Combine(folder, System.IO.Path.GetFileName(file)));
        return folder;
    }

    private static Level Versioned(string folder, int version)
    {
        var level = Game.Level.Load(folder)!;
        SaveLoop.Mark(level, version);
        return level;
    }

    private static string[] Leftovers(string folder) =>
        Directory.GetFileSystemEntries(folder).Select(System.IO.Path.GetFileName).Where(n => n!.StartsWith('.')).Order().ToArray()!;

    public static TheoryData<string> Planted() => new(["nodes.json", "paths.json", "level.json"]);

    [SkippableTheory]
    [MemberData(nameof(Planted))]
    public void A_link_planted_at_a_temporary_name_or_a_target_is_never_written_through(string name)
    {
        Skip.If(OperatingSystem.IsWindows(), "Links need rights on Windows");
        var folder = Meadow();
        var victim = System.IO.Path.Combine(parent, "victim.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(System.IO.Path.Combine(folder, LevelFolder.TemporaryName(name)), victim);
        var otherVictim = System.IO.Path.Combine(parent, "other-victim.txt");
        File.WriteAllText(otherVictim, "precious too");
        File.Delete(System.IO.Path.Combine(folder, name));
        File.CreateSymbolicLink(System.IO.Path.Combine(folder, name), otherVictim);

        var (saved, message) = LevelFolder.Save(Versioned(Meadow("source"), 7), folder);

        Assert.True(saved, message);
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal("precious too", File.ReadAllText(otherVictim));
        foreach (var file in new[] { "nodes.json", "paths.json", "level.json" })
            Assert.Null(new FileInfo(System.IO.Path.Combine(folder, file)).LinkTarget);
        Assert.Empty(Leftovers(folder));
        Assert.Equal((7, null), SaveLoop.VersionOf(Game.Level.Load(folder)!));
    }

    [SkippableFact]
    public void A_temporary_name_that_is_taken_fails_the_save_removes_its_own_files_and_keeps_the_old_level()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix rights");
        var folder = Meadow();
        LevelFolder.Write(Versioned(folder, 1), folder);
        var before = Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllBytes);
        // Not a leftover file a save would tidy away: a folder, so the temporary file cannot be made there.
        var taken = System.IO.Path.Combine(folder, LevelFolder.TemporaryName("paths.json"));
        Directory.CreateDirectory(taken);

        var (saved, message) = LevelFolder.Save(Versioned(folder, 2), folder);

        Assert.False(saved);
        Assert.StartsWith($"Not saved: {folder} cannot be written", message);
        Assert.Equal([LevelFolder.TemporaryName("paths.json")], Leftovers(folder));
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal((1, null), SaveLoop.VersionOf(Game.Level.Load(folder)!));
    }

    [SkippableFact]
    public void Saved_files_keep_the_rights_of_the_files_they_replace_and_new_ones_are_the_owners_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix rights");
        if (OperatingSystem.IsWindows()) return;
        var folder = Meadow();
        var nodes = System.IO.Path.Combine(folder, "nodes.json");
        File.SetUnixFileMode(nodes, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        LevelFolder.Write(Versioned(folder, 1), folder);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(nodes));

        var fresh = System.IO.Path.Combine(parent, "fresh");
        LevelFolder.Write(Versioned(folder, 2), fresh);
        foreach (var file in Directory.GetFiles(fresh)) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// The state a save killed after its manifest leaves, made by hand: the manifest in place, the level file already
    /// renamed, the nodes and tracks files still at their temporary names, the old ones at theirs.
    /// </summary>
    [Fact]
    public void A_folder_left_half_renamed_reads_as_the_new_level_and_the_editor_finishes_the_save()
    {
        var folder = Meadow();
        LevelFolder.Write(Versioned(folder, 1), folder);
        var staging = System.IO.Path.Combine(parent, "staging");
        LevelFolder.Write(Versioned(folder, 2), staging);
        foreach (var name in new[] { "nodes.json", "paths.json" })
            File.Copy(System.IO.Path.Combine(staging, name), System.IO.Path.Combine(folder, LevelFolder.TemporaryName(name)));
        File.Copy(System.IO.Path.Combine(staging, "level.json"), System.IO.Path.Combine(folder, "level.json"), overwrite: true);
        var manifest = new StringBuilder("[");
        foreach (var name in new[] { "nodes.json", "paths.json", "level.json" })
        {
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(System.IO.Path.Combine(staging, name))));
            manifest.Append($"{{\"name\":\"{name}\",\"temporary\":\"{LevelFolder.TemporaryName(name)}\",\"sha256\":\"{hash}\"}},");
        }
        File.WriteAllText(System.IO.Path.Combine(folder, LevelFolder.ManifestName), manifest.ToString().TrimEnd(',') + "]");
        File.WriteAllText(System.IO.Path.Combine(folder, LevelFolder.TemporaryName("stray.json")), "cut short");

        // The game reads the folder as it is, without writing.
        Assert.Equal((2, null), SaveLoop.VersionOf(Game.Level.Load(folder)!));
        Assert.NotEmpty(Leftovers(folder));

        var session = EditorSession.Open(folder);
        Assert.Equal((2, null), SaveLoop.VersionOf(session.Captured()));
        Assert.Empty(Leftovers(folder));
        Assert.Equal((2, null), SaveLoop.VersionOf(Game.Level.Load(folder)!));
    }

    [Fact]
    public void A_manifest_that_matches_neither_place_is_set_aside_and_the_files_there_are_read()
    {
        var folder = Meadow();
        LevelFolder.Write(Versioned(folder, 3), folder);
        File.WriteAllText(System.IO.Path.Combine(folder, LevelFolder.ManifestName),
            $"[{{\"name\":\"nodes.json\",\"temporary\":\"{LevelFolder.TemporaryName("nodes.json")}\",\"sha256\":\"00\"}}]");
        Assert.Equal((3, null), SaveLoop.VersionOf(Game.Level.Load(folder)!));
        Assert.NotNull(LevelFolder.Read(folder, out var problem));
        Assert.Null(problem);
        Assert.Empty(Leftovers(folder));
    }

    /// <summary>
    /// A process saves the level over and over and is killed (SIGKILL) at a random moment, again and again, on a few
    /// folders side by side; after each kill the folder must read as the last version the process reported saved
    /// or the one it was saving, never a mix, first as the game reads it and then as the editor opens it.
    /// </summary>
    [SkippableFact]
    public void A_save_killed_at_any_moment_leaves_the_old_level_or_the_new_one()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGKILL");
        const int folders = 5;
        const int killsEach = 10;
        var random = new Random();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int interrupted = 0;
        Parallel.For(0, folders, f =>
        {
            var folder = Meadow($"level-{f}");
            LevelFolder.Write(Versioned(folder, 0), folder);
            for (int kill = 0; kill < killsEach; kill++)
            {
                int saved = KillMidSave(folder, random.Next(0, 40));
                var read = Game.Level.Load(folder);
                if (read == null)
                {
                    failures.Add($"{folder} after kill {kill}: unreadable");
                    continue;
                }
                var (version, problem) = SaveLoop.VersionOf(read);
                if (problem != null) failures.Add($"{folder} after kill {kill}: {problem}");
                else if (version != saved && version != saved + 1) failures.Add($"{folder} after kill {kill}: version {version}, the process last saved {saved}");
                if (Leftovers(folder).Length > 0) Interlocked.Increment(ref interrupted);
                var opened = LevelFolder.Read(folder, out _);
                if (opened == null || SaveLoop.VersionOf(opened) != (version, null)) failures.Add($"{folder} after kill {kill}: the editor opened another version than the game read");
                if (Leftovers(folder) is { Length: > 0 } left) failures.Add($"{folder} after kill {kill}: left after opening: {string.Join(", ", left)}");
                // The next run starts from this version: its number continues from here.
                LevelFolder.Write(Versioned(folder, 0), folder);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        // The kills must have landed inside saves for this to show anything.
        Assert.True(interrupted > 0, "no kill interrupted a save");
    }

    /// <summary>Starts the save loop on the folder, lets it save for a while, kills it; the last version it reported saved.</summary>
    private static int KillMidSave(string folder, int milliseconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(SaveLoop).Assembly.Location);
        start.ArgumentList.Add(SaveLoop.Command);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Once the first save is reported the loop is running; the kill lands some milliseconds later.
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("saved ", StringComparison.Ordinal))
        {
        }
        Thread.Sleep(milliseconds);
        process.Kill();
        string rest = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        int last = line != null ? int.Parse(line["saved ".Length..]) : 0;
        foreach (var l in rest.Split('\n'))
            if (l.StartsWith("saved ", StringComparison.Ordinal) && int.TryParse(l["saved ".Length..], out int n)) last = Math.Max(last, n);
        return last;
    }
}

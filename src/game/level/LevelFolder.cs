using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Where the editor reads and writes a level: one folder, three files, saved as one unit.
/// <para>
/// A save writes the three new files beside their targets under temporary names, each created new (an existing
/// name, a planted link among them, fails the save instead of being followed) and readable by its owner alone,
/// and flushes them to the disk. Then it writes the manifest, <see cref="ManifestName"/>: each target's name, its
/// temporary name and the SHA-256 of its new content. The manifest too is written under a temporary name and
/// renamed into place once it is on the disk; that rename is the moment the new level counts as saved. Then each
/// temporary file is renamed over its target, and the manifest is deleted last.
/// </para>
/// <para>
/// So a folder holds one of three things at any moment: no manifest, and the targets are one whole level (old
/// before the manifest, new after it was deleted); or a manifest, and each of its files is either still at its
/// temporary name or already renamed, with the hash telling which. <see cref="FileOf"/> reads through the manifest,
/// so the game and the editor read the new level whole even from a folder a save left half renamed;
/// <see cref="Tidy"/> (on opening in the editor, and before every save) finishes those renames and deletes what
/// a save cut short before its manifest left behind. A manifest whose files match neither place (the folder was
/// changed by hand since) is set aside and the files there are read as they are. A folder without a manifest,
/// hand-made or shipped, reads as it always did.
/// </para>
/// </summary>
public static class LevelFolder
{
    public const string ManifestName = ".level-save.json";

    /// <summary>What names a temporary file of a save; nothing else in a level folder ends so.</summary>
    public const string TemporaryEnding = ".saving";

    /// <summary>The level in the folder, or none for a folder that holds no level yet.</summary>
    public static Level? Read(string folder, out string? problem)
    {
        problem = null;
        Tidy(folder);
        if (!System.IO.File.Exists(FileOf(folder, Level.LevelFileName))) return null;
        var level = Level.Load(folder);
        if (level == null) problem = $"The level in {folder} could not be read (the log says why); it is left as it is and nothing is saved there.";
        return level;
    }

    /// <summary>
    /// Where the level's file of that name is to be read: at its temporary name while a save that got as far as
    /// its manifest has not renamed it yet, otherwise in the folder under its own name.
    /// </summary>
    public static string FileOf(string folder, string name)
    {
        var target = System.IO.Path.Combine(folder, name);
        var manifest = Pending(folder);
        if (manifest == null) return target;
        var entry = Array.Find(manifest, e => e.name == name);
        return entry == null ? target : Locate(folder, entry) ?? target;
    }

    /// <summary>Writes the level's three files; the answer says what happened, in words for the person editing.</summary>
    public static (bool Saved, string Message) Save(Level level, string folder)
    {
        var file = level.File;
        if (!Level.IsBareName(file.nodesFile) || !Level.IsBareName(file.pathsFile))
            return (false, $"Not saved: the nodes file '{file.nodesFile}' and tracks file '{file.pathsFile}' must be plain names in the level's folder.");
        string full = System.IO.Path.GetFullPath(folder);
        try
        {
            Write(level, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Level not saved to {full}\n{e.Message}");
            return (false, $"Not saved: {full} cannot be written ({e.Message}). The files there are unchanged.");
        }
        Debug.Log($"Level saved to {full}");
        return (true, $"Saved to {full}");
    }

    /// <summary>
    /// The save itself, as the class comment tells it; throws what the file system throws. Before the manifest is
    /// in place a failure deletes the temporary files and leaves the old level; after it, the level is saved and
    /// what is left is finished by the next <see cref="Tidy"/>.
    /// </summary>
    public static void Write(Level level, string folder)
    {
        var file = level.File;
        var nodes = new DataNodes { dataNode = level.Nodes.dataNode, dateTime = DataNodes.Now() };
        var paths = new DataPaths { dataPath = level.Paths.dataPath, dateTime = DataNodes.Now() };
        var writes = new (string Name, byte[] Bytes)[]
        {
            (file.nodesFile + Storage.extension, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(nodes, StorageJson.Files.DataNodes))),
            (file.pathsFile + Storage.extension, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(paths, StorageJson.Files.DataPaths))),
            (Level.LevelFileName, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(file, LevelJson.Writing))),
        };
        if (writes[0].Name == writes[1].Name || writes.Skip(2).Any(w => w.Name == writes[0].Name || w.Name == writes[1].Name))
            throw new IOException($"the level's files must have three different names ({string.Join(", ", writes.Select(w => w.Name))})");
        Directory.CreateDirectory(folder);
        Tidy(folder);
        var created = new List<string>();
        bool committed = false;
        try
        {
            var entries = new ManifestEntry[writes.Length];
            for (int i = 0; i < writes.Length; i++)
            {
                string temporary = TemporaryName(writes[i].Name);
                var target = System.IO.Path.Combine(folder, writes[i].Name);
                WriteNew(System.IO.Path.Combine(folder, temporary), writes[i].Bytes, created, ModeOf(target));
                entries[i] = new ManifestEntry { name = writes[i].Name, temporary = temporary, sha256 = Hash(writes[i].Bytes) };
            }
            var manifest = System.IO.Path.Combine(folder, ManifestName);
            var manifestTemporary = System.IO.Path.Combine(folder, TemporaryName(ManifestName));
            WriteNew(manifestTemporary, JsonSerializer.SerializeToUtf8Bytes(entries, ManifestJson.Default.ManifestEntryArray), created, null);
            SyncFolder(folder);
            System.IO.File.Move(manifestTemporary, manifest, overwrite: true);
            committed = true;
            SyncFolder(folder);
            Finish(folder, entries);
        }
        finally
        {
            if (!committed)
                foreach (var path in created) TryDelete(path);
        }
    }

    /// <summary>
    /// Finishes a save the manifest says was made, and deletes what saves cut short before theirs left behind. The
    /// editor runs it on opening a folder; a folder it cannot write is left as it is (<see cref="FileOf"/> still
    /// reads it right).
    /// </summary>
    public static void Tidy(string folder)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            if (Pending(folder) is { } entries) Finish(folder, entries);
            else if (System.IO.File.Exists(System.IO.Path.Combine(folder, ManifestName)) || IsLink(System.IO.Path.Combine(folder, ManifestName)))
            {
                // Matches neither the files saved nor the files there: the folder was changed by hand after a save.
                Debug.LogWarning($"A save's manifest in {folder} no longer matches its files; the files are kept as they are.");
                System.IO.File.Delete(System.IO.Path.Combine(folder, ManifestName));
            }
            bool removed = false;
            foreach (var leftover in Directory.EnumerateFileSystemEntries(folder, "." + "*" + TemporaryEnding))
            {
                if (Directory.Exists(leftover) && !IsLink(leftover)) continue;
                System.IO.File.Delete(leftover);
                removed = true;
            }
            if (removed) SyncFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The leftovers of an earlier save in {folder} could not be tidied\n{e.Message}");
        }
    }

    public static string TemporaryName(string name) => "." + name + TemporaryEnding;

    private static void Finish(string folder, ManifestEntry[] entries)
    {
        foreach (var entry in entries)
        {
            var temporary = System.IO.Path.Combine(folder, entry.temporary);
            if (Matches(temporary, entry.sha256)) System.IO.File.Move(temporary, System.IO.Path.Combine(folder, entry.name), overwrite: true);
        }
        SyncFolder(folder);
        System.IO.File.Delete(System.IO.Path.Combine(folder, ManifestName));
        SyncFolder(folder);
    }

    /// <summary>The manifest of a save whose every file is in one of its two places, or none.</summary>
    private static ManifestEntry[]? Pending(string folder)
    {
        var path = System.IO.Path.Combine(folder, ManifestName);
        if (!System.IO.File.Exists(path) || IsLink(path)) return null;
        ManifestEntry[]? entries;
        try
        {
            entries = JsonSerializer.Deserialize(System.IO.File.ReadAllBytes(path), ManifestJson.Default.ManifestEntryArray);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
        if (entries == null || entries.Length == 0) return null;
        foreach (var entry in entries)
        {
            if (!Level.IsBareName(entry.name) || entry.temporary != TemporaryName(entry.name ?? "")) return null;
            if (Locate(folder, entry) == null) return null;
        }
        return entries;
    }

    // The file holding the entry's saved content: still at its temporary name, or already renamed.
    private static string? Locate(string folder, ManifestEntry entry)
    {
        var temporary = System.IO.Path.Combine(folder, entry.temporary);
        if (Matches(temporary, entry.sha256)) return temporary;
        var target = System.IO.Path.Combine(folder, entry.name);
        return Matches(target, entry.sha256) ? target : null;
    }

    private static bool Matches(string path, string sha256)
    {
        try
        {
            return System.IO.File.Exists(path) && !IsLink(path) && Hash(System.IO.File.ReadAllBytes(path)) == sha256;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// A file that did not exist, written and flushed to the disk. Created new, so nothing already there (a planted
    /// link least of all) is opened; only its owner may read it until it takes over the mode of the file it replaces.
    /// </summary>
    private static void WriteNew(string path, byte[] bytes, List<string> created, UnixFileMode? mode)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        created.Add(path);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
        if (mode is { } m && !OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(stream.SafeFileHandle, m);
    }

    // The rights of the file a save replaces, so a saved level is as readable as it was; a new file stays its owner's.
    private static UnixFileMode? ModeOf(string target)
    {
        if (OperatingSystem.IsWindows() || !System.IO.File.Exists(target) || IsLink(target)) return null;
        return System.IO.File.GetUnixFileMode(target);
    }

    /// <summary>Puts the folder's renames on the disk (on Unix; elsewhere the file system orders them itself).</summary>
    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.Open(folder, 0);
        if (fd < 0) return;
        Native.Fsync(fd);
        Native.Close(fd);
    }

    private static void TryDelete(string path)
    {
        try
        {
            System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temporary file; the next save or opening tidies it.
        }
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}

/// <summary>One file of a save as its manifest lists it.</summary>
public sealed class ManifestEntry
{
    public string name = "";
    public string temporary = "";
    public string sha256 = "";
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(ManifestEntry[]))]
internal sealed partial class ManifestJson : System.Text.Json.Serialization.JsonSerializerContext
{
}

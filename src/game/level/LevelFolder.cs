using System.Text.Json;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Where the editor reads and writes a level: one folder, three files. Every file is written beside its target
/// first and moved over it only when all three were written, so a failed save leaves the old files as they were;
/// nothing is written anywhere but in the folder itself.
/// </summary>
public static class LevelFolder
{
    /// <summary>The level in the folder, or none for a folder that holds no level yet.</summary>
    public static Level? Read(string folder, out string? problem)
    {
        problem = null;
        if (!System.IO.File.Exists(System.IO.Path.Combine(folder, Level.LevelFileName))) return null;
        var level = Level.Load(folder);
        if (level == null) problem = $"The level in {folder} could not be read (the log says why); it is left as it is and nothing is saved there.";
        return level;
    }

    /// <summary>Writes the level's three files; the answer says what happened, in words for the person editing.</summary>
    public static (bool Saved, string Message) Save(Level level, string folder)
    {
        var file = level.File;
        if (!Level.IsBareName(file.nodesFile) || !Level.IsBareName(file.pathsFile))
            return (false, $"Not saved: the nodes file '{file.nodesFile}' and tracks file '{file.pathsFile}' must be plain names in the level's folder.");
        string full = System.IO.Path.GetFullPath(folder);
        var nodes = new DataNodes { dataNode = level.Nodes.dataNode, dateTime = DataNodes.Now() };
        var paths = new DataPaths { dataPath = level.Paths.dataPath, dateTime = DataNodes.Now() };
        var writes = new (string Target, string Text)[]
        {
            (System.IO.Path.Combine(full, file.nodesFile + Storage.extension), JsonSerializer.Serialize(nodes, StorageJson.Files.DataNodes)),
            (System.IO.Path.Combine(full, file.pathsFile + Storage.extension), JsonSerializer.Serialize(paths, StorageJson.Files.DataPaths)),
            (System.IO.Path.Combine(full, Level.LevelFileName), JsonSerializer.Serialize(file, LevelJson.Writing)),
        };
        var temporary = new List<string>();
        try
        {
            Directory.CreateDirectory(full);
            foreach (var (target, text) in writes)
            {
                string temp = System.IO.Path.Combine(full, "." + System.IO.Path.GetFileName(target) + ".saving");
                temporary.Add(temp);
                System.IO.File.WriteAllText(temp, text);
            }
            for (int i = 0; i < writes.Length; i++) System.IO.File.Move(temporary[i], writes[i].Target, overwrite: true);
            temporary.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Level not saved to {full}\n{e.Message}");
            return (false, $"Not saved: {full} cannot be written ({e.Message}). The files there are unchanged.");
        }
        finally
        {
            foreach (var temp in temporary) TryDelete(temp);
        }
        Debug.Log($"Level saved to {full}");
        return (true, $"Saved to {full}");
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (System.IO.File.Exists(path)) System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temporary file; the level's own files are untouched.
        }
    }
}

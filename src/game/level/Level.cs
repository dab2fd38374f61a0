using System.Text.Json;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// A level as read from its folder: the nodes file and tracks file in the level-file format, the level file
/// with everything else, and the cargo library it names.
/// </summary>
public sealed class Level
{
    public const string LevelFileName = "level.json";

    public Level(string folder, LevelFile file, DataNodes nodes, DataPaths paths, CargoKind[] library)
    {
        Folder = folder;
        File = file;
        Nodes = nodes;
        Paths = paths;
        Library = library;
    }

    public string Folder { get; }

    public LevelFile File { get; }

    public DataNodes Nodes { get; }

    public DataPaths Paths { get; }

    public CargoKind[] Library { get; set; }

    /// <summary>The folder of a shipped level, by name.</summary>
    public static string FolderOf(string name) => Assets.PathOf(System.IO.Path.Combine("levels", name));

    /// <summary>Reads a level folder; what cannot be read is logged as an error and gives nothing.</summary>
    public static Level? Load(string folder)
    {
        // Through a save's manifest, where one is left: the files of one save, never of two.
        var file = Read<LevelFile>(LevelFolder.FileOf(folder, LevelFileName));
        if (file == null) return null;
        if (!IsBareName(file.nodesFile) || !IsBareName(file.pathsFile) || !IsInsideAssets(file.cargo.library))
        {
            Debug.LogError($"Level '{folder}' names a file outside its folder or the assets");
            return null;
        }
        var nodes = Read<DataNodes>(LevelFolder.FileOf(folder, file.nodesFile + ".json"));
        var paths = Read<DataPaths>(LevelFolder.FileOf(folder, file.pathsFile + ".json"));
        if (nodes == null || paths == null) return null;
        var library = CargoLibrary.Read(Assets.PathOf(file.cargo.library));
        if (library == null) return null;
        return new Level(folder, file, nodes, paths, library.kinds);
    }

    /// <summary>A file name without any folder part, so a level file can only point into its own folder.</summary>
    public static bool IsBareName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0
        && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0 && !name.Any(char.IsControl);

    private static bool IsInsideAssets(string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || System.IO.Path.IsPathRooted(relative)) return false;
        var root = System.IO.Path.GetFullPath(Assets.Root) + System.IO.Path.DirectorySeparatorChar;
        return System.IO.Path.GetFullPath(Assets.PathOf(relative)).StartsWith(root, StringComparison.Ordinal)
            && AssetFile.Problem(Assets.Root, relative) == null;
    }

    private static string Capital(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    private static T? Read<T>(string path) where T : class
    {
        // A FIFO would block the read for good, /dev/zero never end it.
        if (AssetFile.FileProblem(path) is { } problem)
        {
            Debug.LogError($"Level file '{path}' could not be read\n{Capital(problem)}");
            return null;
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(System.IO.File.ReadAllText(path), LevelJson.Options);
            if (value == null) Debug.LogError($"Level file '{path}' is empty");
            else if (NullField.Find(value) is { } hole) Debug.LogError($"Level file '{path}' could not be read\n{hole} is null");
            else return value;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogError($"Level file '{path}' could not be read\n{e.Message}");
        }
        return null;
    }
}

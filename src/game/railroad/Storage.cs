using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Level files: nodes, tracks and single tracks as JSON under the data folder's "Storage" folder. Loads never
/// throw (a problem is a warning and no result); saves let a failed write reach the caller. A file name is a bare
/// name: anything that could point outside the folder is refused.
/// </summary>
public static class Storage
{
    public static readonly string folder = "/Storage/";
    public static readonly string extension = ".json";

    public static string FolderPath => Application.PersistentDataPath + folder;

    public static void CreateDirectoryIfNotExist()
    {
        if (!Directory.Exists(FolderPath)) Directory.CreateDirectory(FolderPath);
    }

    public static void Save(string fileName, DataNodes record)
    {
        if (Write(fileName, record, StorageJson.Files.DataNodes))
            Debug.Log($"Save Nodes to file '{fileName}{extension}' was successful");
    }

    public static void Save(string fileName, DataPaths record)
    {
        if (Write(fileName, record, StorageJson.Files.DataPaths))
            Debug.Log($"Save Paths to file '{fileName}{extension}' was successful");
    }

    public static void Save(string fileName, DataPath record)
    {
        if (Write(fileName, record, StorageJson.Files.DataPath))
            Debug.Log($"Path was saved to file '{fileName}{extension}' successfully.");
    }

    public static DataNodes? LoadNodes(string fileName)
    {
        var record = Read(fileName, StorageJson.Files.DataNodes);
        if (record == null) return null;
        Debug.Log($"Load Nodes from file '{fileName}{extension}' was successful");
        return record;
    }

    public static DataPaths? LoadPaths(string fileName)
    {
        var record = Read(fileName, StorageJson.Files.DataPaths);
        if (record == null) return null;
        Debug.Log($"Load Paths from file '{fileName}{extension}' was successful");
        return record;
    }

    public static DataPath? LoadPath(string fileName)
    {
        var record = Read(fileName, StorageJson.Files.DataPath);
        if (record == null) return null;
        Debug.Log($"Load path from file '{fileName}{extension}' was successful");
        return record;
    }

    /// <summary>True for a name that stays a single file inside the Storage folder.</summary>
    public static bool IsBareName(string? fileName)
    {
        // No name, a blank one, "." (the folder itself) or one with a line feed or other control character is no file name.
        if (string.IsNullOrWhiteSpace(fileName) || fileName == "." || HasControl(fileName)) return false;
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains("..")) return false;
        if (fileName.AsSpan().IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0) return false;
        var root = System.IO.Path.GetFullPath(FolderPath);
        var full = System.IO.Path.GetFullPath(FolderPath + fileName + extension);
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    private static bool HasControl(string name)
    {
        foreach (char c in name)
            if (char.IsControl(c)) return true;
        return false;
    }

    private static bool Write<T>(string fileName, T record, JsonTypeInfo<T> info)
    {
        if (!Accept(fileName)) return false;
        CreateDirectoryIfNotExist();
        File.WriteAllText(FolderPath + fileName + extension, JsonSerializer.Serialize(record, info));
        return true;
    }

    private static T? Read<T>(string fileName, JsonTypeInfo<T> info) where T : class
    {
        if (!Accept(fileName)) return null;
        try
        {
            CreateDirectoryIfNotExist();
            var text = File.ReadAllText(FolderPath + fileName + extension);
            var record = JsonSerializer.Deserialize(text, info) ?? throw new JsonException("The file holds null instead of a record.");
            // A null entry or field is a broken file, not an empty node, track or name.
            if (NullField.Find(record) is { } hole) throw new JsonException($"{hole} is null");
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Debug.LogWarning($"File '{fileName}{extension}' does not exist\n{e.Message}");
            return null;
        }
    }

    private static bool Accept(string fileName)
    {
        if (IsBareName(fileName)) return true;
        Debug.LogError($"Level file name '{fileName}' refused: it must be a bare name, without folders, \"..\" or characters not allowed in file names.");
        return false;
    }
}

using System.Text.Json;

namespace Game;

/// <summary>
/// A level as its three files would hold it, without the saving time: what undo keeps, what a save writes, and
/// how two states of the document are compared.
/// </summary>
public sealed record LevelSnapshot(string Nodes, string Paths, string File)
{
    public static LevelSnapshot Of(Level level) => new(
        JsonSerializer.Serialize(level.Nodes, StorageJson.Files.DataNodes),
        JsonSerializer.Serialize(level.Paths, StorageJson.Files.DataPaths),
        JsonSerializer.Serialize(level.File, LevelJson.Writing));

    /// <summary>The level again, with the folder and library it is to be used with.</summary>
    public Level ToLevel(string folder, CargoKind[] library) => new(
        folder,
        JsonSerializer.Deserialize<LevelFile>(File, LevelJson.Options)!,
        JsonSerializer.Deserialize(Nodes, StorageJson.Files.DataNodes)!,
        JsonSerializer.Deserialize(Paths, StorageJson.Files.DataPaths)!,
        library);
}

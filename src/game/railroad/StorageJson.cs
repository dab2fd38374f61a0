using System.Text.Json.Serialization;

namespace Game;

/// <summary>The level file records as indented JSON with their public fields as keys.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, IncludeFields = true)]
[JsonSerializable(typeof(DataNodes))]
[JsonSerializable(typeof(DataPaths))]
[JsonSerializable(typeof(DataPath))]
internal sealed partial class StorageJson : JsonSerializerContext
{
}

using System.Text.Json.Serialization;

namespace Game;

/// <summary>The content of a tracks file.</summary>
public sealed class DataPaths
{
    [JsonPropertyOrder(0)] public DataPath[] dataPath = [];
    [JsonPropertyOrder(1)] public string dateTime = "";
}

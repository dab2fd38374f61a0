using System.Globalization;
using System.Text.Json.Serialization;

namespace Game;

/// <summary>The content of a nodes file.</summary>
public sealed class DataNodes
{
    [JsonPropertyOrder(0)] public DataNode[] dataNode = [];
    [JsonPropertyOrder(1)] public string dateTime = "";

    /// <summary>The saving time as people read it where the level is authored; nothing reads it back.</summary>
    public static string Now() => DateTime.UtcNow.ToString(CultureInfo.CurrentCulture);
}

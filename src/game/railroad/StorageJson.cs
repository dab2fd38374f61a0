using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Game;

/// <summary>The level file records as indented JSON with their public fields as keys.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, IncludeFields = true)]
[JsonSerializable(typeof(DataNodes))]
[JsonSerializable(typeof(DataPaths))]
[JsonSerializable(typeof(DataPath))]
internal sealed partial class StorageJson : JsonSerializerContext
{
    /// <summary>
    /// The same records, writing letters beyond ASCII as themselves ("Mlýn", not "Ml\u00FDn"), so a level file
    /// saved again reads as it was written; characters that matter to HTML are still escaped.
    /// </summary>
    public static StorageJson Files { get; } = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        IncludeFields = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}

using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Game;

/// <summary>How the level's own files are read: public fields, keys exactly as the field names.</summary>
public static class LevelJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>How the level editor writes the level file: indented, letters beyond ASCII as themselves.</summary>
    public static readonly JsonSerializerOptions Writing = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };
}

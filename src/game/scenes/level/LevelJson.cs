using System.Text.Json;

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
}

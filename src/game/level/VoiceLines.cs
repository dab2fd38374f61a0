using System.Text.Json;
using Whistlestop.Engine;

namespace Game;

/// <summary>The voice lines file: each line by key, in every language.</summary>
public sealed class VoiceLines
{
    public const string FileName = "voices/voices.json";

    private readonly Dictionary<string, Dictionary<string, VoiceLine>> lines;

    private VoiceLines(Dictionary<string, Dictionary<string, VoiceLine>> lines) => this.lines = lines;

    /// <summary>Reads the shipped voice lines; a missing or malformed file is logged and leaves every line silent.</summary>
    public static VoiceLines Read()
    {
        var path = Assets.PathOf(FileName);
        if (AssetFile.Problem(Assets.Root, FileName) is { } problem)
        {
            Debug.LogError($"Voice lines '{path}' could not be read\n{problem}");
            return new VoiceLines(new());
        }
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, VoiceLine>>>(File.ReadAllText(path), LevelJson.Options);
            if (read != null && NullField.Find(read) is { } hole) Debug.LogError($"Voice lines '{path}' could not be read\n{hole} is null");
            else if (read != null) return new VoiceLines(read);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogError($"Voice lines '{path}' could not be read\n{e.Message}");
        }
        return new VoiceLines(new());
    }

    /// <summary>Every line's key, in the file's order.</summary>
    public IEnumerable<string> Keys => lines.Keys;

    /// <summary>The sound file of a line in a language, falling back to English; empty for an unknown key.</summary>
    public string FileOf(string key, string language)
    {
        if (!lines.TryGetValue(key, out var byLanguage)) return "";
        if (byLanguage.TryGetValue(language, out var line) || byLanguage.TryGetValue(VoiceLanguage.English, out line)) return line.file;
        return "";
    }
}

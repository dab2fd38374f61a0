using System.Text.Json;
using Whistlestop.Engine;

namespace Game;

/// <summary>What a new level starts with: the first shipped level's pictures, sounds and train, and no railroad.</summary>
public static class LevelDefaults
{
    public const string SignPicture = "pictures/signals/sign-blue.png";

    /// <summary>A level file named after its folder, ready to be filled in.</summary>
    public static LevelFile NewFile(string name)
    {
        var file = Template() ?? new LevelFile();
        file.name = name;
        file.nodesFile = "nodes";
        file.pathsFile = "paths";
        file.nodes = [];
        file.tracks = [];
        file.signals = [];
        file.cargo.placeholders = [];
        file.train.path = "";
        file.buildings = [];
        file.scenery = [];
        return file;
    }

    private static LevelFile? Template()
    {
        var path = System.IO.Path.Combine(Level.FolderOf(GameScene.LevelName), Level.LevelFileName);
        try
        {
            return JsonSerializer.Deserialize<LevelFile>(File.ReadAllText(path), LevelJson.Options);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"A new level starts without pictures: '{path}' could not be read\n{e.Message}");
            return null;
        }
    }
}

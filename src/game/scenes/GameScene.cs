using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The game scene: the mixer and the safe frame, the shipped meadow level (map, railroad, signals, cargo and
/// train), and the fade overlay the director clears once the scene has loaded.
/// </summary>
public static class GameScene
{
    public const string LevelName = "meadow";

    public static void Build()
    {
        SceneKit.AddCamera(new Color(0.55f, 0.78f, 0.45f));
        SceneKit.AddSafeFrame();
        SceneKit.AddSpeaker();
        var level = LevelBuilder.Build(Level.FolderOf(LevelName));
        if (level != null) PlayAids.Add(level);
        Menus.AddGameMenu();
        SceneKit.AddTransition();
    }
}

using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Levels;

/// <summary>The shipped meadow level in a scene of its own, with the camera, safe frame and mixer it plays with.</summary>
internal static class MeadowScene
{
    public static BuiltLevel Load(HeadlessHost host, string language = VoiceLanguage.English)
    {
        BuiltLevel? built = null;
        host.Scene("Game", () =>
        {
            SceneKit.AddCamera(Color.White);
            SceneKit.AddSafeFrame();
            SceneKit.AddSpeaker();
            built = LevelBuilder.Build(Game.Level.Load(Game.Level.FolderOf(GameScene.LevelName)), language);
        });
        SceneManager.LoadScene(0);
        host.Step();
        Assert.NotNull(built);
        return built;
    }
}

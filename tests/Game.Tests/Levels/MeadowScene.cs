using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Levels;

/// <summary>A level in a scene of its own, with the camera, safe frame and mixer it plays with: the shipped meadow, or any.</summary>
internal static class MeadowScene
{
    public static BuiltLevel Load(HeadlessHost host, string language = VoiceLanguage.English) =>
        Load(host, Game.Level.Load(Game.Level.FolderOf(GameScene.LevelName)), language);

    public static BuiltLevel Load(HeadlessHost host, Game.Level? level, string language = VoiceLanguage.English)
    {
        BuiltLevel? built = null;
        host.Scene(Scenes.Game, () =>
        {
            SceneKit.AddCamera(Color.White);
            SceneKit.AddSafeFrame();
            SceneKit.AddSpeaker();
            built = LevelBuilder.Build(level, language);
        });
        SceneManager.LoadScene(0);
        host.Step();
        Assert.NotNull(built);
        return built;
    }
}

using Whistlestop.Engine;

namespace Game;

/// <summary>The game's scenes in build order: the intro, the home scene, and the game scene after it.</summary>
public static class Scenes
{
    public const string Intro = "Intro";
    public const string Home = "Home";

    /// <summary>The director fades in only a scene whose name holds "Game".</summary>
    public const string Game = "Game";

    /// <summary>The pictures of the first scene, to be decoded while the window opens.</summary>
    public static IReadOnlyList<string> FirstPictures => IntroScene.Pictures;

    public static void Register(SceneRegistry registry)
    {
        registry.Register(Intro, IntroScene.Build);
        registry.Register(Home, HomeScene.Build);
        registry.Register(Game, GameScene.Build);
    }
}

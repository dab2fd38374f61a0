using Brimvale;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The game's scenes by name, and their build order, written here once: the intro, the home scene, and the game
/// scene after it. Every move between them goes through these names.
/// </summary>
public static class Scenes
{
    public const string Intro = AppScenes.Intro;
    public const string Home = AppScenes.Home;

    /// <summary>The director fades in only a scene whose name holds "Game" (the editor's play scene is named so too).</summary>
    public const string Game = "Game";

    private static readonly (string Name, Action Build)[] BuildOrder =
    [
        (Intro, IntroScene.Build),
        (Home, HomeScene.Build),
        (Game, GameScene.Build),
    ];

    /// <summary>The pictures of the first scene, to be decoded while the window opens.</summary>
    public static IReadOnlyList<string> FirstPictures => IntroScene.Pictures;

    /// <param name="editLevel">What opens a level made at home in the level editor, from its card (see <see cref="HomeScene.Build(Action{string})"/>).</param>
    public static void Register(SceneRegistry registry, Action<string>? editLevel = null)
    {
        foreach (var (name, build) in BuildOrder) registry.Register(name, name == Home ? () => HomeScene.Build(editLevel) : build);
    }

    /// <summary>Whether the director takes <paramref name="scene"/> for a game scene: one it fades in and sets the train off in.</summary>
    public static bool IsGame(Scene scene) => scene.Name.Contains(Game, StringComparison.Ordinal);

    /// <summary>Into play: the scene that follows the home scene in build order, where the game scene stands.</summary>
    public static void LoadGame() => SceneManager.LoadScene(World.Current.Scenes.IndexOf(Home) + 1);

    public static void LoadHome() => SceneManager.LoadScene(Home);
}

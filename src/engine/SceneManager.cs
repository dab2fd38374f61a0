/*
 * Forwards to the scene registry of whichever world is current at the time of the call and keeps
 * no state, so a SceneLoaded handler must be removed while its own world is current.
 */
namespace Whistlestop.Engine;

/// <summary>Static access to the current world's scenes.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => World.Current.Scenes.Active;

    public static int SceneCountInBuildSettings => World.Current.Scenes.Count;

    public static void LoadScene(int buildIndex) => World.Current.Scenes.Load(buildIndex);

    public static void LoadScene(string name) => World.Current.Scenes.Load(name);

    public static event Action<Scene>? SceneLoaded
    {
        add => World.Current.Scenes.SceneLoaded += value;
        remove => World.Current.Scenes.SceneLoaded -= value;
    }
}

namespace Brimvale;

/// <summary>
/// The scenes the template knows by name: the intro, where the jingle plays and the app tells its container that it
/// has started, and the home scene, which holds the app root and shows the settings menu. The app registers them
/// in its build order, the intro first and the home scene after it.
/// </summary>
public static class AppScenes
{
    public const string Intro = "Intro";
    public const string Home = "Home";
}

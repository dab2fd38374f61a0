using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Flow;

/// <summary>The game's own scenes in a headless host, started at the home scene.</summary>
internal static class HomeStart
{
    public const int HomeIndex = 1;

    /// <param name="settings">The app settings the host's world runs with instead of the file's.</param>
    public static HeadlessHost Open(RuntimePlatform platform = RuntimePlatform.LinuxDesktop, Brimvale.Data.AppSettings? settings = null)
    {
        var host = new HeadlessHost(platform);
        if (settings != null) Brimvale.Data.AppSettings.Use(settings);
        Scenes.Register(host.World.Scenes);
        SceneManager.LoadScene(HomeIndex);
        host.Step();
        return host;
    }

    public static Button PlayButton => Component.FindObjectOfType<Button>()!;

    public static Vector2 WorldOf(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    public static int CallsOf(HeadlessHost host, AudioCallKind kind, string clip)
    {
        int n = 0;
        foreach (var call in host.Audio.Calls)
            if (call.Kind == kind && call.Clip == clip) n++;
        return n;
    }
}

using Brimvale;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests;

/// <summary>The small pieces of scene the template's tests build on.</summary>
internal static class SceneParts
{
    /// <summary>A transition with its overlay image on a child, as the scenes carry it.</summary>
    public static Transition AddTransition()
    {
        var go = new GameObject("Transition");
        var transition = go.AddComponent<Transition>();
        new GameObject("Overlay", go.Transform).AddComponent<UIImage>();
        return transition;
    }

    public static UIImage Overlay(Transition transition) => transition.GetComponentInChildren<UIImage>()!;

    /// <summary>A host whose scenes each hold a transition, the first one loaded and running.</summary>
    public static HeadlessHost HostWithTransitions(int scenes = 1)
    {
        var host = new HeadlessHost();
        for (int i = 0; i < scenes; i++) host.Scene("Scene" + i, () => AddTransition());
        SceneManager.LoadScene(0);
        host.Step();
        return host;
    }

    public static int Errors(HeadlessHost host, string text)
    {
        int n = 0;
        foreach (var e in host.Log.Entries)
            if (e.Level == LogLevel.Error && e.Text == text) n++;
        return n;
    }
}

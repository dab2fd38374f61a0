using Whistlestop.Engine;

namespace Brimvale;

/// <summary>In the intro scene: tells the web container that the app has started, and mutes before the app root exists.</summary>
public sealed class TumbiStartup : Component
{
    private Scene? scene;
    private readonly bool verbose = false;

    protected override void Awake()
    {
        scene = SceneManager.ActiveScene;
        StageAppReady();
    }

    /// <summary>The container's way in; only SoundMute is sent here.</summary>
    public void ReceiveMessage(string method, string value = "")
    {
        if (method == nameof(SoundMute)) SoundMute(value);
    }

    private void StageAppReady()
    {
        if (scene == null || scene.Name != AppScenes.Intro) return;
        if (Tumbi.Container != null)
        {
            Tumbi.Container.StageAppReady();
            return;
        }
        Trace("Stage -> Integrative Container: StageAppReady()");
    }

    private void SoundMute(string value) => ContainerSound.Mute(value, verbose);

    private void Trace(string message)
    {
        if (verbose) Debug.Log(message);
    }
}

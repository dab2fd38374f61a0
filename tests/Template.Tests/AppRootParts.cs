using Brimvale;
using Brimvale.Network;
using Brimvale.Network.Events;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests;

/// <summary>Intro, home and game scene as the app has them, each with what a test puts in it.</summary>
internal sealed class AppRootParts
{
    public const string Uuid = "6f1c2a9e-3b4d-4e5f-8a7b-9c0d1e2f3a4b";

    public TumbiSetup Home { get; set; } = new();

    /// <summary>Where a copy of the app root is placed besides the home scene; none by default.</summary>
    public int? AlsoIn { get; set; }

    public List<(RestAPIEvent.Status Status, bool ServicesSet)> Inits { get; } = new();

    public HeadlessHost Start(RuntimePlatform platform = RuntimePlatform.LinuxDesktop)
    {
        var host = new HeadlessHost(platform);
        string[] names = [AppScenes.Intro, AppScenes.Home, "Game"];
        for (int index = 0; index < names.Length; index++)
        {
            int i = index;
            host.Scene(names[i], () => Build(i, names[i] == AppScenes.Home));
        }
        return host;
    }

    private void Build(int index, bool home)
    {
        if (index == 0) new GameObject("TumbiStartup").AddComponent<TumbiStartup>();
        if (home && Home.Hub) new GameObject("Settings stand-in").AddComponent<InitListener>().parts = this;
        if (home || index == AlsoIn) AddRoot(Home);
    }

    public static Tumbi AddRoot(TumbiSetup setup)
    {
        var go = new GameObject("Tumbi");
        var root = go.AddComponent<Tumbi>();
        root.platformEditor = setup.Platform;
        root.networkServicesEditor = setup.Network;
        root.gameVersion = setup.Version;
        if (setup.Hub)
        {
            var hub = go.AddComponent<RestAPI>();
            hub.uuidEditor = setup.Uuid;
            hub.serverMobileEditor = setup.ServerMobile;
            hub.tokenEditor = setup.Token;
        }
        return root;
    }

    public static void Load(HeadlessHost host, int index)
    {
        // The step after the request runs a frame, so callers find the scene's objects set up on
        // return.
        SceneManager.LoadScene(index);
        host.Step();
    }

    /// <summary>Listens for INIT from its own set-up, as the settings menu does, and notes what the services looked like then.</summary>
    private sealed class InitListener : Component
    {
        public AppRootParts parts = null!;

        /// <summary>
        /// The lambda reads `parts` only when INIT arrives, not here, because `Build` assigns the
        /// field after `AddComponent` has returned.
        /// </summary>
        protected override void Awake() =>
            RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, r => parts.Inits.Add((r.eventStatus, AllServicesSet())));

        private static bool AllServicesSet() =>
            RestAPI.tokenService != null && RestAPI.appConfigService != null && RestAPI.serverStatusService != null
            && RestAPI.appStateService != null && RestAPI.rankingService != null && RestAPI.metricService != null;
    }
}

internal sealed record TumbiSetup
{
    public Tumbi.TargetPlatform Platform { get; init; } = Tumbi.TargetPlatform.MOBILE;
    public Tumbi.NetworkServicesStatus Network { get; init; } = Tumbi.NetworkServicesStatus.ENABLED;
    public string Version { get; init; } = "2.5.1";
    public bool Hub { get; init; } = true;
    public string Uuid { get; init; } = AppRootParts.Uuid;
    public RestAPI.TargetServer ServerMobile { get; init; } = RestAPI.TargetServer.PRODUCTION;
    public string Token { get; init; } = "";
}

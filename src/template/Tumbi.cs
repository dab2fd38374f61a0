using System.Globalization;
using Brimvale.Events;
using Brimvale.Network;
using Brimvale.Network.Data;
using Whistlestop.Engine;

namespace Brimvale;

/// <summary>
/// The app root, in the home scene: it holds what the whole app shares (versions, platform, network switch, the
/// client hub on the same object), survives every scene load once set up, and is the app's end of the bridge to the
/// web container. Without a container each bridge call is answered here.
/// </summary>
public sealed class Tumbi : Component
{
    public enum TargetPlatform
    {
        WEBGL = 0,
        MOBILE = 1,
    }

    public enum NetworkServicesStatus
    {
        DISABLED = 0,
        ENABLED = 1,
    }

    public static readonly string templateVersion = "4.2.0";
    public TargetPlatform platformEditor;
    public NetworkServicesStatus networkServicesEditor;
    public string gameVersion = "1.0.0";
    private static readonly bool verbose = false;

    /// <summary>What the app root keeps for the run; the world's own, so every world starts as the app does.</summary>
    private sealed class Run
    {
        public RestAPI? restApi;
        public TargetPlatform platform = TargetPlatform.WEBGL;
        public NetworkServicesStatus networkServices = NetworkServicesStatus.DISABLED;
        public IWebContainer? container;
    }

    private static Run State => World.Current.Own<Run>();

    /// <summary>The app root of the run; the world's own, as every kept object is.</summary>
    public static Tumbi? instance => World.Current.Unique<Tumbi>();

    public static RestAPI? restApi
    {
        get => State.restApi;
        set => State.restApi = value;
    }

    public static TargetPlatform Platform
    {
        get => State.platform;
        private set => State.platform = value;
    }

    public static NetworkServicesStatus NetworkServices
    {
        get => State.networkServices;
        private set => State.networkServices = value;
    }

    /// <summary>The hosting page of the browser build, set by its host once the world has started; none on every other build.</summary>
    public static IWebContainer? Container
    {
        get => State.container;
        set => State.container = value;
    }

    protected override void Awake()
    {
        if (SceneManager.ActiveScene.Name != AppScenes.Home) return;
        // Sent before the singleton is set, so the very first one of a run carries no version.
        Tracker.Track(Tracker.Action.HOME_OPEN);
        if (!World.Current.KeepUnique(this)) return;

        Platform = platformEditor;
        NetworkServices = networkServicesEditor;

        restApi = GetComponent<RestAPI>();
        if (restApi != null)
        {
            if (NetworkServices == NetworkServicesStatus.ENABLED) restApi.Init();
            else restApi.Enabled = false;
        }

        if (Container != null) TakeOverFromContainer();
    }

    protected override void OnDestroy()
    {
        World.Current.ClearUnique(this);
    }

    public static void ShowContestForm(int score)
    {
        if (Container != null)
        {
            Container.ShowContestForm(score);
            return;
        }
        Trace(string.Format(CultureInfo.InvariantCulture, "Stage -> Integrative Container: ShowContestForm( {0} )", score));
        IntegrativeContainerEvent.InvokeEvent(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED,
            new IntegrativeContainerEvent.Response { status = IntegrativeContainerEvent.Status.OK });
    }

    public static string GetToken()
    {
        if (Container != null) return Container.GetToken();
        Trace("Stage -> Integrative Container -> Stage: GetToken()");
        return "";
    }

    public static string GetTargetServer()
    {
        if (Container != null) return Container.GetTargetServer();
        Trace("Stage -> Integrative Container -> Stage: GetTargetServer()");
        return "";
    }

    public static string GetAppConfig()
    {
        if (Container != null) return Container.GetAppConfig();
        Trace("Stage -> Integrative Container -> Stage: GetAppConfig()");
        return "";
    }

    /// <summary>The container's way in: it names the message as the page knows it; unknown names are ignored.</summary>
    public void ReceiveMessage(string method, string value = "")
    {
        switch (method)
        {
            case nameof(SoundMute):
                SoundMute(value);
                break;
            case nameof(ContestFormClosed):
                ContestFormClosed();
                break;
        }
    }

    private void SoundMute(string value) => ContainerSound.Mute(value, verbose);

    private void ContestFormClosed()
    {
        Trace("Integrative Container -> Stage: ContestFormClosed()");
        IntegrativeContainerEvent.InvokeEvent(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED,
            new IntegrativeContainerEvent.Response { status = IntegrativeContainerEvent.Status.OK });
    }

    private static void Trace(string message)
    {
        if (verbose) Debug.Log(message);
    }

    private static void TakeOverFromContainer()
    {
        RestAPI.Token = GetToken();
        switch (GetTargetServer())
        {
            case "TEST":
                RestAPI.ServerWebGL = RestAPI.TargetServer.TEST;
                break;
            case "PRODUCTION":
                RestAPI.ServerWebGL = RestAPI.TargetServer.PRODUCTION;
                break;
        }
        var config = ReadContainerConfig(GetAppConfig());
        RestAPI.UserLogged = ReadLogged(config.player);
        RestAPI.Credentials = new Credentials { user = config.player.nick ?? "", password = "" };
        RestAPI.SessionTicket = config.flashvars.sessionTicket;
    }

    // The page is outside the app: what it hands over unreadably counts as absent, so a child can still play.
    private static AppConfig_GetAppConfig.ResponseData ReadContainerConfig(string text)
    {
        try
        {
            return AppConfig_GetAppConfig.ResponseConfig(text);
        }
        catch (UnreadableAnswerException e)
        {
            Debug.LogWarning($"The web container's configuration could not be read ({e.Message}); the player counts as logged out.");
            return new AppConfig_GetAppConfig.ResponseData();
        }
    }

    private static bool ReadLogged(AppConfig_GetAppConfig.ResponsePlayer player)
    {
        try
        {
            return AppConfig_GetAppConfig.Logged(player);
        }
        catch (UnreadableAnswerException e)
        {
            Debug.LogWarning($"The web container's configuration could not be read ({e.Message}); the player counts as logged out.");
            return false;
        }
    }

}

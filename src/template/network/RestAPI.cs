using Brimvale.Data;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Brimvale.Tools;
using Whistlestop.Engine;

namespace Brimvale.Network;

/// <summary>
/// The client's one home for its configuration and session state, on the app root's object. Everything else reads
/// and writes the session through the static properties, so no other part of the client holds a reference of its
/// own. <see cref="Init"/> brings the six service components into being and says on <see cref="RestAPIEvent"/>
/// whether the client is ready.
/// </summary>
public sealed class RestAPI : Component
{
    public enum TargetServer
    {
        PRODUCTION = 0,
        TEST = 1,
    }

    public TargetServer serverMobileEditor;
    public string uuidEditor = "";
    public string tokenEditor = "";

    /// <summary>The current user's nick, for a look in the inspector; nothing reads it.</summary>
    public string userEditor = "";

    public static Token? tokenService;
    public static AppConfig? appConfigService;
    public static ServerStatus? serverStatusService;
    public static AppState? appStateService;
    public static Ranking? rankingService;
    public static Metric? metricService;
    private static TargetServer serverMobile;
    private static TargetServer serverWebGL;
    private static Credentials credentials = new();
    private static bool userLogged;
    private static int sessionTicket;

    // The session lasts as long as the run; each new world is a new run (tests start many in one process).
    static RestAPI() => World.Created += _ => StartRun();

    public static TargetServer ServerMobile
    {
        get => serverMobile;
        set => serverMobile = value;
    }

    public static TargetServer ServerWebGL
    {
        get => serverWebGL;
        set => serverWebGL = value;
    }

    public static string Uuid => Tumbi.restApi?.uuidEditor ?? "";

    public static string Token
    {
        get => Tumbi.restApi?.tokenEditor ?? "";
        set
        {
            if (Tumbi.restApi != null) Tumbi.restApi.tokenEditor = value;
        }
    }

    public static bool UserLogged
    {
        get => userLogged;
        set => userLogged = value;
    }

    /// <summary>The very record last set, not a copy; setting it also shows its nick in <see cref="userEditor"/>.</summary>
    public static Credentials Credentials
    {
        get => credentials;
        set
        {
            credentials = value;
            if (Tumbi.restApi != null) Tumbi.restApi.userEditor = value.user;
        }
    }

    public static int SessionTicket
    {
        get => sessionTicket;
        set => sessionTicket = value;
    }

    /// <summary>The address pattern for this platform and deployment, read anew on every call; empty for values outside them.</summary>
    public static string Url
    {
        get
        {
            var endpoints = AppSettings.Current.Endpoints;
            return Tumbi.Platform switch
            {
                Tumbi.TargetPlatform.MOBILE => ServerMobile switch
                {
                    TargetServer.PRODUCTION => endpoints.MobileProduction,
                    TargetServer.TEST => endpoints.MobileTest,
                    _ => "",
                },
                Tumbi.TargetPlatform.WEBGL => ServerWebGL switch
                {
                    TargetServer.PRODUCTION => endpoints.WebGLProduction,
                    TargetServer.TEST => endpoints.WebGLTest,
                    _ => "",
                },
                _ => "",
            };
        }
    }

    /// <summary>Registers this hub, checks the application's UUID, adds the services and raises INIT; its listeners run before it returns.</summary>
    public void Init()
    {
        Tumbi.restApi = this;
        ServerMobile = serverMobileEditor;
        RestAPIEvent.Status status;
        if (Validator.IsUuid(uuidEditor))
        {
            AddServices();
            status = RestAPIEvent.Status.OK;
        }
        else
        {
            Debug.LogWarning("UUID is not valid!");
            status = RestAPIEvent.Status.ERROR;
        }
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response { eventStatus = status });
    }

    public void AddServices()
    {
        tokenService = GameObject.AddComponent<Token>();
        appConfigService = GameObject.AddComponent<AppConfig>();
        serverStatusService = GameObject.AddComponent<ServerStatus>();
        appStateService = GameObject.AddComponent<AppState>();
        rankingService = GameObject.AddComponent<Ranking>();
        metricService = GameObject.AddComponent<Metric>();
    }

    private static void StartRun()
    {
        tokenService = null;
        appConfigService = null;
        serverStatusService = null;
        appStateService = null;
        rankingService = null;
        metricService = null;
        serverMobile = TargetServer.PRODUCTION;
        serverWebGL = TargetServer.PRODUCTION;
        credentials = new Credentials();
        userLogged = false;
        sessionTicket = 0;
    }
}

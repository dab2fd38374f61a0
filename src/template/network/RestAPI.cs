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

    /// <summary>The session: it lasts as long as the run, so it is the world's own (tests start many in one process).</summary>
    private sealed class Session
    {
        public Token? tokenService;
        public AppConfig? appConfigService;
        public ServerStatus? serverStatusService;
        public AppState? appStateService;
        public Ranking? rankingService;
        public Metric? metricService;
        public TargetServer serverMobile;
        public TargetServer serverWebGL;
        public Credentials credentials = new();
        public bool userLogged;
        public int sessionTicket;
    }

    private static Session State => World.Current.Own<Session>();

    public static Token? tokenService
    {
        get => State.tokenService;
        set => State.tokenService = value;
    }

    public static AppConfig? appConfigService
    {
        get => State.appConfigService;
        set => State.appConfigService = value;
    }

    public static ServerStatus? serverStatusService
    {
        get => State.serverStatusService;
        set => State.serverStatusService = value;
    }

    public static AppState? appStateService
    {
        get => State.appStateService;
        set => State.appStateService = value;
    }

    public static Ranking? rankingService
    {
        get => State.rankingService;
        set => State.rankingService = value;
    }

    public static Metric? metricService
    {
        get => State.metricService;
        set => State.metricService = value;
    }

    public static TargetServer ServerMobile
    {
        get => State.serverMobile;
        set => State.serverMobile = value;
    }

    public static TargetServer ServerWebGL
    {
        get => State.serverWebGL;
        set => State.serverWebGL = value;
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
        get => State.userLogged;
        set => State.userLogged = value;
    }

    /// <summary>
    /// The very record last set, not a copy; setting it also shows its nick in <see cref="userEditor"/>. Setting none
    /// keeps an empty record, so every reader of the user still finds one.
    /// </summary>
    public static Credentials Credentials
    {
        get => State.credentials;
        set
        {
            State.credentials = value ?? new Credentials();
            if (Tumbi.restApi != null) Tumbi.restApi.userEditor = State.credentials.user ?? "";
        }
    }

    public static int SessionTicket
    {
        get => State.sessionTicket;
        set => State.sessionTicket = value;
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

}

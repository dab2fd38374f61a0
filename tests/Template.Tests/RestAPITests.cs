/*
 * Tests the RestAPI hub: checking the identifier, creating the services, choosing the address, and
 * the static members that read and write session state. Some tests build a bare hub and call Init
 * themselves; others start the application's scenes through AppRootParts and load scene 1 to have
 * a hub registered. In both cases WithPatterns first replaces the address patterns, so expected
 * addresses are known texts.
 */
using Brimvale;
using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Whistlestop.Engine;
using static Whistlestop.Template.Tests.AppRootParts;

namespace Whistlestop.Template.Tests;

public class RestAPITests
{
    /// <summary>
    /// The four patterns differ from one another, so a wrong choice of platform or deployment shows
    /// in the text. Url returns them with {0} still in place.
    /// </summary>
    private static readonly Endpoints Patterns = new(
        "https://m-prod.example/rest/{0}/amfJson", "https://m-test.example/rest/{0}/amfJson",
        "//w-prod.example/rest/{0}/amfJson", "//w-test.example/rest/{0}/amfJson");

    /// <summary>The host's world runs with the test's address patterns.</summary>
    private static HeadlessHost WithPatterns(HeadlessHost host)
    {
        // The host is passed in ready made, because the settings have to be applied while its
        // world is the current one.
        AppSettings.Use(new AppSettings { Endpoints = Patterns });
        return host;
    }

    /// <summary>
    /// Braces around the identifier are accepted, even an opening one without its partner. A
    /// missing last group, a letter that is not hexadecimal, text in front and an empty string are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(Uuid, true)]
    [InlineData("{" + Uuid + "}", true)]
    [InlineData("{" + Uuid, true)]
    [InlineData("6f1c2a9e-3b4d-4e5f-8a7b", false)]
    [InlineData("6f1c2a9e-3b4d-4e5f-8a7b-9c0d1e2f3a4z", false)]
    [InlineData("app " + Uuid, false)]
    [InlineData("", false)]
    public void Init_checks_the_identifier_and_raises_INIT_once_after_the_services_exist(string uuid, bool valid)
    {
        using var host = WithPatterns(new HeadlessHost());
        var hub = new GameObject("Hub").AddComponent<RestAPI>();
        hub.uuidEditor = uuid;
        hub.serverMobileEditor = RestAPI.TargetServer.TEST;
        var heard = new List<(RestAPIEvent.Status, int)>();
        // The services are counted inside the listener, so a result of 6 proves that they existed
        // when INIT was raised, and not merely after Init returned.
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, r => heard.Add((r.eventStatus, ServicesOn(hub))));

        hub.Init();

        var expected = valid ? (RestAPIEvent.Status.OK, 6) : (RestAPIEvent.Status.ERROR, 0);
        Assert.Equal([expected], heard);
        // The hub registers itself and takes over its server choice even when the identifier is
        // refused; only the services are held back.
        Assert.Same(hub, Tumbi.restApi);
        Assert.Equal(RestAPI.TargetServer.TEST, RestAPI.ServerMobile);
        Assert.Equal(valid, host.Log.Entries.Count == 0);
        if (!valid) Assert.Equal([new LogEntry(LogLevel.Warning, "UUID is not valid!")], host.Log.Entries);
        Assert.Equal(valid ? 6 : 0, ServicesOn(hub));
        string[] added = valid ? Services : [];
        Assert.Equal(added, hub.GameObject.Components.Select(c => c.GetType().Name).Where(n => Services.Contains(n)));
    }

    /// <summary>
    /// The order matters: the test compares it with the order in which the components sit on the
    /// hub's object.
    /// </summary>
    private static readonly string[] Services = ["Token", "AppConfig", "ServerStatus", "AppState", "Ranking", "Metric"];

    /// <summary>How many of the six service fields hold a component on the hub's own object.</summary>
    private static int ServicesOn(RestAPI hub)
    {
        // A service on another object is not counted, so one left over from a different hub cannot
        // make up the number.
        Component?[] services = [RestAPI.tokenService, RestAPI.appConfigService, RestAPI.serverStatusService, RestAPI.appStateService, RestAPI.rankingService, RestAPI.metricService];
        return services.Count(s => s != null && s.GameObject == hub.GameObject);
    }

    /// <summary>
    /// A platform or deployment outside the enum gives an empty address and not an exception or a
    /// fallback to production.
    /// </summary>
    [Theory]
    [InlineData(Tumbi.TargetPlatform.MOBILE, RestAPI.TargetServer.PRODUCTION, "https://m-prod.example/rest/{0}/amfJson")]
    [InlineData(Tumbi.TargetPlatform.MOBILE, RestAPI.TargetServer.TEST, "https://m-test.example/rest/{0}/amfJson")]
    [InlineData(Tumbi.TargetPlatform.MOBILE, (RestAPI.TargetServer)7, "")]
    [InlineData(Tumbi.TargetPlatform.WEBGL, RestAPI.TargetServer.PRODUCTION, "//w-prod.example/rest/{0}/amfJson")]
    [InlineData(Tumbi.TargetPlatform.WEBGL, RestAPI.TargetServer.TEST, "//w-test.example/rest/{0}/amfJson")]
    [InlineData(Tumbi.TargetPlatform.WEBGL, (RestAPI.TargetServer)7, "")]
    [InlineData((Tumbi.TargetPlatform)5, RestAPI.TargetServer.PRODUCTION, "")]
    [InlineData((Tumbi.TargetPlatform)5, RestAPI.TargetServer.TEST, "")]
    public void Url_follows_the_platform_and_its_deployment(Tumbi.TargetPlatform platform, RestAPI.TargetServer server, string url)
    {
        using var host = WithPatterns(new AppRootParts { Home = new TumbiSetup { Platform = platform } }.Start());
        Load(host, 1);
        Assert.Equal(platform, Tumbi.Platform);

        // The other platform's deployment is set to the other value, so a mix-up shows.
        var other = server == RestAPI.TargetServer.TEST ? RestAPI.TargetServer.PRODUCTION : RestAPI.TargetServer.TEST;
        // For deployment 7 the other platform is set to TEST, so reading the wrong field would
        // give a test address where an empty one is expected.
        RestAPI.ServerMobile = platform == Tumbi.TargetPlatform.WEBGL ? other : server;
        RestAPI.ServerWebGL = platform == Tumbi.TargetPlatform.WEBGL ? server : other;

        Assert.Equal(url, RestAPI.Url);
    }

    [Fact]
    public void A_change_of_deployment_shows_in_the_next_read_of_Url()
    {
        using var host = WithPatterns(new AppRootParts().Start());
        Load(host, 1);
        // Production is the deployment in force before anything is changed, and this read would
        // expose an address that was cached afterwards.
        var before = RestAPI.Url;

        RestAPI.ServerMobile = RestAPI.TargetServer.TEST;

        Assert.Equal((Patterns.MobileProduction, Patterns.MobileTest), (before, RestAPI.Url));
    }

    [Fact]
    public void Session_state_reads_and_writes_through_the_registered_hub()
    {
        using var host = WithPatterns(new AppRootParts { Home = new TumbiSetup { Token = "authored" } }.Start());
        // Scene 1 is not loaded yet, so these reads show the defaults given without a hub: empty
        // credentials rather than null, not logged in, and ticket 0.
        Assert.Equal(("", false, 0), (RestAPI.Credentials.user, RestAPI.UserLogged, RestAPI.SessionTicket));
        Load(host, 1);
        var hub = Tumbi.restApi!;

        Assert.Equal("authored", RestAPI.Token);
        Assert.Equal(Uuid, RestAPI.Uuid);
        RestAPI.Token = "from the portal";
        // The static setter writes into the hub's own field, so the two cannot drift apart.
        Assert.Equal("from the portal", hub.tokenEditor);

        var credentials = new Credentials { user = "Mařenka", password = "tajné" };
        RestAPI.Credentials = credentials;
        Assert.Same(credentials, RestAPI.Credentials);
        // Setting the credentials also copies the user name into the hub's field.
        Assert.Equal("Mařenka", hub.userEditor);
    }

    [Fact]
    public void Without_network_services_the_hub_is_off_and_no_service_exists()
    {
        var parts = new AppRootParts { Home = new TumbiSetup { Network = Tumbi.NetworkServicesStatus.DISABLED } };
        using var host = WithPatterns(parts.Start());

        Load(host, 1);

        // The hub is still registered when the services are disabled, but its component is
        // switched off. Code that finds a hub must therefore not assume that tokenService exists.
        Assert.False(Tumbi.restApi!.Enabled);
        Assert.Empty(parts.Inits);
        Assert.Null(RestAPI.tokenService);
        Assert.Equal(Tumbi.NetworkServicesStatus.DISABLED, Tumbi.NetworkServices);
    }
}

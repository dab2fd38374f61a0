/*
 * Covers the exchange between the app root and a surrounding web page: calls go out through
 * `Tumbi` to an `IWebContainer`, and answers come back through `ReceiveMessage` and reach
 * listeners as an `IntegrativeContainerEvent`. Where a page is wanted, a test puts a
 * `TestContainer` in the static `Tumbi.Container` before it loads the scene that uses it. The
 * container records outgoing calls as text and the form listener collects statuses, so each
 * direction can be checked apart.
 */
using Brimvale;
using Brimvale.Events;
using Brimvale.Network;
using Whistlestop.Engine;
using static Whistlestop.Template.Tests.AppRootParts;

namespace Whistlestop.Template.Tests;

public class BridgeTests
{
    /// <summary>
    /// Call this only once the root is up, since the contest form channel depends on it. The list
    /// is filled in place as events arrive, so a test can look at it before and after.
    /// </summary>
    private static List<IntegrativeContainerEvent.Status> ListenForForms()
    {
        var closed = new List<IntegrativeContainerEvent.Status>();
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, r => closed.Add(r.status));
        return closed;
    }

    [Fact]
    public void Without_a_container_every_call_is_answered_here_and_traces_nothing()
    {
        using var host = new AppRootParts().Start();
        Load(host, 0);
        Load(host, 1);
        var closed = ListenForForms();
        var second = new List<string>();
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, _ => second.Add("second"));

        // No container is set, so the form counts as closed at once: the event arrives inside this
        // call, with no frame stepped before the assertions.
        Tumbi.ShowContestForm(7);

        Assert.Equal([IntegrativeContainerEvent.Status.OK], closed);
        Assert.Equal(["second"], second);
        Assert.Equal(("", "", ""), (Tumbi.GetToken(), Tumbi.GetTargetServer(), Tumbi.GetAppConfig()));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void A_listener_added_at_home_still_hears_the_form_close_in_the_game_scene()
    {
        using var host = new AppRootParts().Start();
        Load(host, 1);
        var closed = ListenForForms();

        // The game scene builds no root of its own, as `AlsoIn` is null, so the form can only
        // close here if the root and its listeners outlive the home scene.
        Load(host, 2);
        Tumbi.ShowContestForm(3);

        Assert.Equal([IntegrativeContainerEvent.Status.OK], closed);
    }

    [Fact]
    public void The_contest_form_channel_needs_the_root()
    {
        using var host = new AppRootParts().Start();
        Load(host, 0);

        // Only the intro has been loaded, and it holds no root. Two calls must give two warnings,
        // so the complaint is not limited to the first time.
        Tumbi.ShowContestForm(7);
        Tumbi.ShowContestForm(8);

        Assert.Equal(2, host.Log.Entries.Count(e => e is { Level: LogLevel.Warning, Text: "Tumbi prefab is missing!" }));
    }

    /// <summary>
    /// Starting from 0.5 tells three results apart: "true" in either casing gives 0, "false" gives
    /// 1, and a text that is neither leaves 0.5 untouched. The message goes to `TumbiStartup` in
    /// the intro and to `Tumbi.instance` at home, so both receivers have to read it alike.
    /// </summary>
    [Theory]
    [InlineData("True", 0f)]
    [InlineData("true", 0f)]
    [InlineData("false", 1f)]
    [InlineData("FALSE", 1f)]
    [InlineData("maybe", 0.5f)]
    [InlineData("", 0.5f)]
    public void The_container_mutes_and_unmutes_in_the_intro_and_at_home(string value, float volume)
    {
        using var host = new AppRootParts().Start(RuntimePlatform.Browser);
        var page = new TestContainer();
        Tumbi.Container = page;
        Load(host, 0);
        var startup = Component.FindObjectOfType<TumbiStartup>()!;

        AudioListener.Volume = 0.5f;
        startup.ReceiveMessage("SoundMute", value);
        Assert.Equal(volume, AudioListener.Volume);

        Load(host, 1);
        AudioListener.Volume = 0.5f;
        Tumbi.instance!.ReceiveMessage("SoundMute", value);
        Assert.Equal(volume, AudioListener.Volume);
    }

    /// <summary>
    /// The same component sits in both scenes, so its presence alone must not trigger the call.
    /// Intro, home, intro gives two reports, one per visit to the intro.
    /// </summary>
    [Fact]
    public void Only_the_intro_scene_tells_the_container_that_the_app_is_ready()
    {
        using var host = new HeadlessHost(RuntimePlatform.Browser);
        var page = new TestContainer();
        Tumbi.Container = page;
        host.Scene("Intro", () => new GameObject("Startup").AddComponent<TumbiStartup>());
        host.Scene("Home", () => new GameObject("Startup").AddComponent<TumbiStartup>());

        Load(host, 0);
        Load(host, 1);
        Load(host, 0);

        Assert.Equal(["StageAppReady", "StageAppReady"], page.Calls);
    }

    [Fact]
    public void In_the_browser_the_form_closes_when_the_page_says_so()
    {
        using var host = new AppRootParts().Start(RuntimePlatform.Browser);
        var page = new TestContainer();
        Tumbi.Container = page;
        Load(host, 1);
        var closed = ListenForForms();

        Tumbi.ShowContestForm(7);
        // Unlike the case without a container, nothing closes the form until the page's message
        // arrives.
        Assert.Empty(closed);
        Assert.Contains("ShowContestForm(7)", page.Calls);

        Tumbi.instance!.ReceiveMessage("ContestFormClosed");
        Assert.Equal([IntegrativeContainerEvent.Status.OK], closed);
    }

    /// <summary>
    /// Each row gives the page's server name and configuration, then what the root should make of
    /// them. `logged` is trimmed and read without regard to case, so " TRUE " is true, while the
    /// server name must match exactly: "test" falls to PRODUCTION. Absent entries become false, an
    /// empty nick and ticket 0.
    /// </summary>
    public static TheoryData<string, string, RestAPI.TargetServer, bool, string, int> HandOvers => new()
    {
        { "TEST", """{"player":{"logged":"true","nick":"Mařenka"},"flashvars":{"sessionTicket":123456}}""", RestAPI.TargetServer.TEST, true, "Mařenka", 123456 },
        { "PRODUCTION", """{"player":{"logged":" TRUE ","nick":"Jan"},"flashvars":{"sessionTicket":-7}}""", RestAPI.TargetServer.PRODUCTION, true, "Jan", -7 },
        { "test", """{"player":{"logged":"false","nick":"Jan"}}""", RestAPI.TargetServer.PRODUCTION, false, "Jan", 0 },
        { "", """{"player":{"nick":"Jan"},"flashvars":{}}""", RestAPI.TargetServer.PRODUCTION, false, "Jan", 0 },
        { "TEST", "{}", RestAPI.TargetServer.TEST, false, "", 0 },
    };

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void In_the_browser_the_root_takes_token_server_and_player_from_the_page(
        string server, string config, RestAPI.TargetServer expectedServer, bool logged, string nick, int ticket)
    {
        var parts = new AppRootParts { Home = new TumbiSetup { Platform = Tumbi.TargetPlatform.WEBGL } };
        using var host = parts.Start(RuntimePlatform.Browser);
        Tumbi.Container = new TestContainer { Token = "page-token", TargetServer = server, AppConfig = config };

        Load(host, 1);

        Assert.Equal("page-token", RestAPI.Token);
        Assert.Equal(expectedServer, RestAPI.ServerWebGL);
        Assert.Equal(logged, RestAPI.UserLogged);
        Assert.Equal((nick, ""), (RestAPI.Credentials.user, RestAPI.Credentials.password));
        Assert.Equal(nick, Tumbi.restApi!.userEditor);
        Assert.Equal(ticket, RestAPI.SessionTicket);
        // The page's values arrive after INIT has gone out.
        Assert.Single(parts.Inits);
    }

    /// <summary>
    /// In the third row the JSON is sound and only `logged` is unusable, so "Jan" is kept while the
    /// player stays logged out. Home keeps its MOBILE platform here, so the browser runtime alone
    /// is enough for the page's configuration to be read.
    /// </summary>
    [Theory]
    [InlineData("<html>", "")]
    [InlineData("", "")]
    [InlineData("""{"player":{"logged":"maybe","nick":"Jan"}}""", "Jan")]
    public void An_unreadable_configuration_leaves_the_player_logged_out_with_a_warning(string config, string nick)
    {
        using var host = new AppRootParts().Start(RuntimePlatform.Browser);
        Tumbi.Container = new TestContainer { AppConfig = config };

        Load(host, 1);

        Assert.False(RestAPI.UserLogged);
        Assert.Equal(nick, RestAPI.Credentials.user);
        var warning = Assert.Single(host.Problems);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("The web container's configuration could not be read", warning.Text, StringComparison.Ordinal);
    }

    private sealed class TestContainer : IWebContainer
    {
        public List<string> Calls { get; } = new();
        public string Token { get; init; } = "";
        public string TargetServer { get; init; } = "";
        public string AppConfig { get; init; } = "";

        public string GetToken() => Token;

        public string GetTargetServer() => TargetServer;

        public string GetAppConfig() => AppConfig;

        public void StageAppReady() => Calls.Add("StageAppReady");

        public void ShowContestForm(int score) => Calls.Add($"ShowContestForm({score})");
    }
}

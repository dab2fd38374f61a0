using Brimvale.Network;
using Brimvale.Network.Events;
using static Whistlestop.Template.Tests.Network.Operations;

namespace Whistlestop.Template.Tests.Network;

public class AppConfigTests
{
    /// <summary>
    /// Only the data object, without its envelope. Other tests make variants with Replace on
    /// "status":"OK" and " TRUE ", so those spellings must stay as they are: if one changed,
    /// Replace would find nothing and the variant would be the good answer again.
    /// </summary>
    private const string Tree =
        "{\"status\":\"OK\",\"integrativeContainer\":{\"urnServiceUrl\":\"https://urn.example/s\"},"
        + "\"flashvars\":{\"token\":\"t1\",\"sessionTicket\":-77},\"stage\":{\"appUrnPath\":\"urn:app:rail\"},"
        + "\"application\":{\"name\":\"Whistlestop\",\"version\":\"1.2\",\"saveStateEnabled\":true,\"saveScoreEnabled\":true,\"saveStateMaxSlots\":5},"
        + "\"player\":{\"nick\":\"Ema\",\"gender\":\"girl\",\"logged\":\" TRUE \",\"id\":42}}";

    /// <summary>
    /// Server and client are returned still running, and the caller has to dispose both.
    /// </summary>
    private static (AppConfig_GetAppConfigEvent.Response Response, int TicketSeen, FaultServer Server, Client Client) Fetch(string body)
    {
        var server = new FaultServer(_ => Reply.Json(body));
        var client = new Client(server.Pattern);
        // No body used here carries 9, so the value tells the cases apart afterwards: 9 means
        // untouched, -77 was read from Tree, and 0 was written by an answer without a ticket.
        RestAPI.SessionTicket = 9;
        var seen = new List<(AppConfig_GetAppConfigEvent.Response, int)>();
        // The ticket is read inside the listener, so the recorded number is what a listener finds
        // during the event and not what is set after it.
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, r => seen.Add((r, RestAPI.SessionTicket)));
        Client.AppConfig.GetAppConfig("t0k");
        client.StepUntil(seen);
        var (response, ticket) = Assert.Single(seen);
        return (response, ticket, server, client);
    }

    [Fact]
    public void A_good_answer_fills_every_member_keeps_the_body_as_received_and_sets_the_ticket_before_the_event()
    {
        // White space and member order of the portal's own, to show the body is passed on untouched.
        string body = "{ \"bodies\": [ { \"data\": [ " + Tree + " ] } ], \"version\": 3 }";
        var (r, ticketSeen, server, client) = Fetch(body);
        // Using locals are released in reverse order, so the client goes before the server it
        // talks to.
        using var _ = server;
        using var __ = client;

        Assert.Equal((AppConfig_GetAppConfigEvent.Status.OK, "OK", 200L, (string?)null), (r.eventStatus, r.status, r.code, r.error));
        Assert.Equal(body, r.config);
        Assert.Equal(("https://urn.example/s", "urn:app:rail", "t1", -77), (r.urnServiceUrl, r.appUrnPath, r.token, r.sessionTicket));
        Assert.Equal(("Whistlestop", "1.2", true, true, 5), (r.applicationName, r.applicationVersion, r.saveStateEnabled, r.saveScoreEnabled, r.saveStateMaxSlots));
        Assert.Equal(("Ema", "girl", true, 42), (r.playerName, r.playerGender, r.playerLogged, r.playerId));
        Assert.Equal((-77, -77), (ticketSeen, RestAPI.SessionTicket));
    }

    [Theory]
    // A guest's null id loses nothing else, and a null ticket is a missing one.
    [InlineData("{\"flashvars\":{\"token\":\"t1\",\"sessionTicket\":41},\"player\":{\"nick\":\"Ema\",\"id\":null}}", 41, "Ema")]
    [InlineData("{\"flashvars\":{\"token\":\"t1\",\"sessionTicket\":null},\"player\":{\"nick\":\"Ema\",\"id\":7}}", 0, "Ema")]
    [InlineData("{\"flashvars\":{\"sessionTicket\":41},\"application\":{\"saveStateEnabled\":null,\"saveScoreEnabled\":null,\"saveStateMaxSlots\":null},\"player\":{\"nick\":\"Ema\"}}", 41, "Ema")]
    public void A_null_number_or_flag_reads_as_missing_and_the_rest_of_the_answer_is_kept(string data, int ticket, string name)
    {
        var (r, ticketSeen, server, client) = Fetch(Body(data));
        using var serverScope = server;
        using var clientScope = client;

        Assert.Equal((AppConfig_GetAppConfigEvent.Status.OK, ticket, name), (r.eventStatus, r.sessionTicket, r.playerName));
        Assert.Equal((ticket, ticket), (ticketSeen, RestAPI.SessionTicket));
        Assert.Equal((false, false, 0), (r.saveStateEnabled, r.saveScoreEnabled, r.saveStateMaxSlots));
        Assert.Equal(data.Contains("\"id\":7") ? 7 : 0, r.playerId);
    }

    [Theory]
    [InlineData("{\"player\":{}}", "", "", false)]
    [InlineData("{\"player\":{\"nick\":null,\"gender\":null,\"logged\":null}}", "", "", false)]
    [InlineData("{}", "", "", false)]
    [InlineData("{\"player\":{\"nick\":\"Ota\",\"logged\":\"false\"}}", "Ota", "", false)]
    [InlineData("{\"player\":{\"logged\":\"\\ttrue\\n\"}}", "", "", true)]
    [InlineData("{\"player\":{\"logged\":\"True\"}}", "", "", true)]
    public void The_player_members_read_as_empty_text_and_logged_as_a_word(string data, string name, string gender, bool logged)
    {
        var (r, _, server, client) = Fetch(Body(data));
        using var serverScope = server;
        using var clientScope = client;

        Assert.Equal((AppConfig_GetAppConfigEvent.Status.OK, name, gender, logged), (r.eventStatus, r.playerName, r.playerGender, r.playerLogged));
        Assert.Equal(0, RestAPI.SessionTicket);
    }

    [Fact]
    public void An_ERROR_answer_leaves_the_configuration_absent_and_the_ticket_alone()
    {
        var (r, ticketSeen, server, client) = Fetch(Body(Tree.Replace("\"status\":\"OK\"", "\"status\":\"ERROR\"")));
        using var serverScope = server;
        using var clientScope = client;

        Assert.Equal((AppConfig_GetAppConfigEvent.Status.ERROR, "ERROR"), (r.eventStatus, r.status));
        Assert.Equal((null, null, null, 0, null, false), (r.config, r.urnServiceUrl, r.token, r.sessionTicket, r.playerName, r.playerLogged));
        Assert.Equal((9, 9), (ticketSeen, RestAPI.SessionTicket));
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    [InlineData("")]
    public void A_logged_word_that_is_neither_true_nor_false_makes_the_answer_unreadable_and_changes_nothing(string word)
    {
        var (r, _, server, client) = Fetch(Body(Tree.Replace("\" TRUE \"", "\"" + word + "\"")));
        using var serverScope = server;
        using var clientScope = client;

        Assert.Equal((AppConfig_GetAppConfigEvent.Status.HTTP_ERROR, "Http error", 200L), (r.eventStatus, r.status, r.code));
        Assert.Contains("player.logged", r.error);
        Assert.Equal((null, false), (r.config, r.playerLogged));
        Assert.Equal(9, RestAPI.SessionTicket);
    }
}

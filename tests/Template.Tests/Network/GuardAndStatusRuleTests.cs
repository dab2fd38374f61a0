using Brimvale.Network;
using Whistlestop.Engine;
using static Whistlestop.Template.Tests.Network.Operations;

namespace Whistlestop.Template.Tests.Network;

public class GuardAndStatusRuleTests
{
    public static TheoryData<Operation> Each => new(All);

    [Theory]
    [MemberData(nameof(Each))]
    public void With_network_services_disabled_a_call_logs_its_refusal_and_does_nothing_else(Operation operation)
    {
        using var server = new FaultServer(_ => Reply.Json(Body("{\"status\":\"OK\"}")));
        using var client = new Client(server.Pattern, networkServices: false);
        // Seeded so that a refused call that cleared or replaced the token would show in the last
        // assertion.
        RestAPI.Token = "old";
        var heard = Heard.All();

        operation.Call();
        // No response is expected, so there is nothing to wait for; the loop just runs on to give
        // a stray request or event time to appear.
        client.StepAWhile();

        Assert.Equal([new LogEntry(LogLevel.Error, operation.Refusal)], client.Host.Log.Entries);
        Assert.Empty(heard);
        Assert.Equal(0, server.Accepted);
        Assert.Equal(("old", false, 0), (RestAPI.Token, RestAPI.UserLogged, RestAPI.SessionTicket));
    }

    [Theory]
    [MemberData(nameof(Each))]
    public void A_call_on_a_service_whose_object_was_destroyed_logs_that_the_service_is_gone_and_sends_nothing(Operation operation)
    {
        using var server = new FaultServer(_ => Reply.Json(Body("{\"status\":\"OK\"}")));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();
        Component.Destroy(Client.Token.GameObject);
        client.Host.Step();
        client.Host.Log.Clear();

        operation.Call();
        client.StepAWhile();

        string service = operation.Name switch
        {
            "CreateToken" or "GetStatus" or "KillToken" or "Login" => "Token",
            "GetAppConfig" => "AppConfig",
            "GetCounter" or "IncrementCounter" => "Metric",
            "GetRanking" or "SaveRank" => "Ranking",
            "GetServerStatus" => "ServerStatus",
            _ => "AppState",
        };
        Assert.Equal([new LogEntry(LogLevel.Warning, $"{operation.Channel} error, the {service} service is gone: its object was destroyed, so nothing is sent.")],
            client.Host.Log.Entries);
        Assert.Empty(heard);
        Assert.Equal(0, server.Accepted);
    }

    public static TheoryData<Operation, string, int, string?> GeneralRule()
    {
        var rows = new TheoryData<Operation, string, int, string?>();
        // Twelve operations with four answers each give 48 cases. The three SaveAppState overloads
        // share a channel, which leaves ten distinct channels.
        foreach (var operation in General)
        {
            rows.Add(operation, "{\"status\":\"ERROR\"}", 1, "ERROR");
            // The comparison is case-sensitive: lower-case "error" counts as success, and so does
            // a missing status, which is passed on as null.
            rows.Add(operation, "{\"status\":\"error\"}", 0, "error");
            rows.Add(operation, "{\"status\":\"OK\"}", 0, "OK");
            rows.Add(operation, "{}", 0, null);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(GeneralRule))]
    public void Ten_operations_call_only_the_exact_word_ERROR_an_error_and_pass_the_servers_word_on(Operation operation, string data, int expected, string? status)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(data)));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        operation.Call();
        client.StepUntil(heard);

        var item = Assert.Single(heard);
        Assert.Equal((operation.Channel, expected, status, 200L, (string?)null), (item.Channel, item.EventStatus, item.Status, item.Code, item.Error));
        Assert.Equal(("", false, 0), (RestAPI.Token, RestAPI.UserLogged, RestAPI.SessionTicket));
    }

    public static TheoryData<Operation, bool> Transport()
    {
        var rows = new TheoryData<Operation, bool>();
        foreach (var operation in All)
        {
            rows.Add(operation, true);
            rows.Add(operation, false);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Transport))]
    public void Every_operation_reports_a_missing_answer_and_an_error_status_on_its_own_channel(Operation operation, bool answered)
    {
        // The body says OK on purpose: the 503 must decide the outcome, not the status word inside
        // the answer.
        using var server = new FaultServer(_ => Reply.Json(Body("{\"status\":\"OK\"}"), 503));
        // The doubled braces leave a literal {0} for the service name. In the unanswered case the
        // client is pointed at a refusing port and this server is never contacted.
        using var client = new Client(answered ? server.Pattern : $"http://127.0.0.1:{FaultServer.ClosedPort()}/rest/{{0}}/amfJson");
        var heard = Heard.All();

        operation.Call();
        client.StepUntil(heard);

        var item = Assert.Single(heard);
        // KillToken reports a missing answer with its own wording, compared here exactly as the
        // client spells it.
        string noAnswer = operation.Name == "KillToken" ? "Netrown error" : "Network error";
        var expected = answered ? (3, "Http error", 503L) : (2, noAnswer, 0L);
        Assert.Equal((operation.Channel, expected), (item.Channel, (item.EventStatus, item.Status, item.Code)));
        Assert.NotNull(item.Error);
    }
}

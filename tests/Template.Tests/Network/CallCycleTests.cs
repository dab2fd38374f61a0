using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Whistlestop.Engine;
using Status = Brimvale.Network.Events.Ranking_GetRankingEvent.Status;

namespace Whistlestop.Template.Tests.Network;

public class CallCycleTests
{
    private const string Ok = "{\"version\":3,\"headers\":[],\"bodies\":[{\"targetURI\":\"/1/onResult\",\"responseURI\":\"\",\"data\":[{\"status\":\"OK\"}]}]}";

    /// <summary>
    /// The returned list is live: the listener goes on adding to it, which lets StepUntil wait on
    /// its count. Register before making the call, so that no answer is missed.
    /// </summary>
    private static List<Ranking_GetRankingEvent.Response> ListenToRanking()
    {
        var seen = new List<Ranking_GetRankingEvent.Response>();
        Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, seen.Add);
        return seen;
    }

    [Fact]
    public void One_post_with_only_a_json_content_type_goes_to_the_service_address_and_the_answer_arrives_on_a_later_frame()
    {
        using var server = new FaultServer(_ => Reply.Json(Ok));
        using var client = new Client(server.Pattern);
        var seen = ListenToRanking();
        // The test's own thread steps the frames, so a listener that reports this id ran inside
        // the main loop and not on a network thread.
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, _ => threads.Add(Environment.CurrentManagedThreadId));

        Client.Ranking.GetRanking("t0k");
        // However fast the server, the answer waits for the main loop.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, 5000));
        // The server already has the request, and the pause gives its answer time to come back. As
        // no frame has been stepped, the list must still be empty.
        Thread.Sleep(50);
        Assert.Empty(seen);
        client.StepUntil(seen);

        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/rest/Ranking/amfJson"), (request.Method, request.Target));
        // The names are sorted, so sending order does not matter, but the set must match exactly:
        // any further header added to the request fails the test.
        Assert.Equal(["Content-Length", "Content-Type", "Host"], request.Headers.Select(h => h.Key).Order());
        Assert.Equal("application/json", request.Headers.Single(h => h.Key == "Content-Type").Value);
        // UTF-8 without a byte-order mark, exactly the request text.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(Ranking_GetRanking.Request("t0k")), request.Body);
        var response = Assert.Single(seen);
        Assert.Equal((Status.OK, "OK", 200L, (string?)null), (response.eventStatus, response.status, response.code, response.error));
        Assert.Equal([mainThread], threads);
    }

    /// <summary>
    /// Pattern is a function because the server's port is known only once the test has started it.
    /// Reply is null where no request reaches the server. In ErrorHas, null demands that there is
    /// no error, while "" demands one with any text.
    /// </summary>
    public sealed record Fault(string What, Func<FaultServer, string> Pattern, Reply? Reply, Status Expected, string Status, long Code, string? ErrorHas)
    {
        public override string ToString() => What;
    }

    /// <summary>
    /// The code tells how far the exchange got: 0 when no status line arrived, 200 for the reset
    /// because it comes after the headers. HTTP_ERROR covers both a failing code, even with a valid
    /// body, and a body that cannot be read. Only the first data object of the first body counts,
    /// and ERROR is matched by case, so "error" passes as OK.
    /// </summary>
    public static TheoryData<Fault> Faults => new()
    {
        new Fault("refused port", _ => $"http://127.0.0.1:{FaultServer.ClosedPort()}/rest/{{0}}/amfJson", null, Status.NETWORK_ERROR, "Network error", 0, "refused"),
        new Fault("hang-up without an answer", s => s.Pattern, new Reply { End = Reply.Ending.Hangup }, Status.NETWORK_ERROR, "Network error", 0, ""),
        new Fault("reset mid-body", s => s.Pattern, new Reply { Body = Ok, End = Reply.Ending.ResetMidBody }, Status.NETWORK_ERROR, "Network error", 200, ""),
        new Fault("404 with a valid body", s => s.Pattern, Reply.Json(Ok, 404), Status.HTTP_ERROR, "Http error", 404, "404"),
        new Fault("500", s => s.Pattern, Reply.Json("{\"bodies\":[{\"data\":[{\"status\":\"ERROR\"}]}]}", 500), Status.HTTP_ERROR, "Http error", 500, "500"),
        new Fault("garbage body", s => s.Pattern, Reply.Json("\u0001\u00ff garbage {"), Status.HTTP_ERROR, "Http error", 200, "not JSON"),
        new Fault("empty body", s => s.Pattern, Reply.Json(""), Status.HTTP_ERROR, "Http error", 200, "not JSON"),
        new Fault("an envelope without bodies", s => s.Pattern, Reply.Json("{\"version\":3,\"headers\":[]}"), Status.HTTP_ERROR, "Http error", 200, "bodies[0].data[0]"),
        new Fault("status 204 without a body", s => s.Pattern, Reply.Json("", 204), Status.HTTP_ERROR, "Http error", 204, "not JSON"),
        new Fault("two bodies and two data objects", s => s.Pattern,
            Reply.Json("{\"bodies\":[{\"data\":[{\"status\":\"first\"},{\"status\":\"ERROR\"}]},{\"data\":[{\"status\":\"ERROR\"}]}]}"), Status.OK, "first", 200, null),
        new Fault("lower-case error", s => s.Pattern, Reply.Json("{\"bodies\":[{\"data\":[{\"status\":\"error\"}]}]}"), Status.OK, "error", 200, null),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_outcome_is_classified_and_carries_the_code_and_error_of_the_exchange(Fault fault)
    {
        using var server = new FaultServer(_ => fault.Reply!);
        using var client = new Client(fault.Pattern(server));
        var seen = ListenToRanking();

        Client.Ranking.GetRanking("t0k");
        client.StepUntil(seen);
        // The extra frames give a wrongly repeated event time to arrive, and Single would then
        // fail.
        client.StepAWhile(5);

        var response = Assert.Single(seen);
        Assert.Equal((fault.Expected, fault.Status, fault.Code), (response.eventStatus, response.status, response.code));
        if (fault.ErrorHas == null) Assert.Null(response.error);
        else Assert.Contains(fault.ErrorHas, response.error, StringComparison.OrdinalIgnoreCase);
        // Transport failures and unreadable bodies reach listeners only: nothing is logged.
        Assert.Empty(client.Host.Problems);
    }

    public static TheoryData<string> Charsets => new()
    {
        "application/json; charset=utf8",
        "application/json; charset=windows-1250",
        "application/json; charset=cp1250",
        "application/json; charset=iso-8859-2",
        "application/json; charset=\"no-such-set\"",
        "application/json; charset=utf-8",
        "text/plain",
    };

    [Theory]
    [MemberData(nameof(Charsets))]
    public void A_body_is_read_as_utf8_whatever_character_set_its_header_names_and_each_call_raises_its_one_event(string contentType)
    {
        // The byte-order mark some servers put first is no part of the envelope.
        byte[] bom = [0xEF, 0xBB, 0xBF];
        using var server = new FaultServer(r => new Reply
        {
            ContentType = contentType,
            Bytes = [.. bom, .. System.Text.Encoding.UTF8.GetBytes(r.Text.Contains("\"createToken\"")
                ? Operations.Body("{\"flashvars\":{\"token\":\"žluťoučký\"}}")
                : Operations.Body("{\"status\":\"přihlášen\"}"))],
        });
        using var client = new Client(server.Pattern);
        var heard = Heard.All();
        var newcomer = new Credentials { user = "anna", password = "secret" };
        RestAPI.UserLogged = true;
        RestAPI.Credentials = new Credentials { user = "previous", password = "old" };

        Client.Token.CreateToken(Client.Uuid);
        client.StepUntil(heard);
        Client.Token.Login(newcomer, RestAPI.Token);
        client.StepUntil(heard, 2);
        client.StepAWhile(5);

        Assert.Equal([("CreateToken", 0, ""), ("Login", 0, "přihlášen")], heard.Select(h => (h.Channel, h.EventStatus, h.Status)));
        Assert.Equal("žluťoučký", RestAPI.Token);
        Assert.Equal("žluťoučký", System.Text.Json.JsonDocument.Parse(server.Requests[1].Text).RootElement
            .GetProperty("bodies")[0].GetProperty("data")[0].GetProperty("token").GetString());
        Assert.True(RestAPI.UserLogged);
        Assert.Same(newcomer, RestAPI.Credentials);
        Assert.Empty(client.Host.Problems);
    }

    public static TheoryData<string, string, string> NullNumbers => new()
    {
        { "GetCounter", "{\"status\":\"OK\",\"key\":\"rounds\",\"count\":null}", "rounds 0" },
        { "SaveRank", "{\"status\":\"OK\",\"credit\":null}", "0" },
        { "GetServerStatus", "{\"status\":\"OK\",\"now\":null}", "0" },
        { "GetAppStates", "{\"status\":\"OK\",\"slots\":[{\"slotNumber\":null,\"metadata\":\"m\"}]}", "0 m" },
    };

    [Theory]
    [MemberData(nameof(NullNumbers))]
    public void A_null_number_in_an_answer_reads_as_a_missing_one_and_the_answer_is_taken(string operation, string data, string values)
    {
        using var server = new FaultServer(_ => Reply.Json(Operations.Body(data)));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        Operations.All.First(o => o.Name == operation).Call();
        client.StepUntil(heard);

        var item = Assert.Single(heard);
        Assert.Equal((0, "OK", (string?)null), (item.EventStatus, item.Status, item.Error));
        string read = item.Response switch
        {
            Metric_GetCounterEvent.Response r => $"{r.key} {r.count}",
            Ranking_SaveRankEvent.Response r => $"{r.credit}",
            ServerStatus_GetServerStatusEvent.Response r => $"{r.milliseconds}",
            AppState_GetAppStatesEvent.Response r => string.Join(",", r.slots!.Select(s => $"{s.slotNumber} {s.metadata}")),
            _ => "?",
        };
        Assert.Equal(values, read);
    }

    [Fact]
    public void A_slow_answer_lets_the_frames_run_on_and_arrives_after_it_is_sent()
    {
        var gate = new TaskCompletionSource();
        using var server = new FaultServer(_ => new Reply { Body = Ok, Before = gate.Task });
        using var client = new Client(server.Pattern);
        var seen = ListenToRanking();

        Client.Ranking.GetRanking("t0k");
        // Read after the call, so exactly 30 further frames must be counted: a waiting call
        // neither blocks the loop nor runs frames of its own.
        long before = Time.FrameCount;
        client.StepAWhile(30);
        Assert.Empty(seen);
        Assert.Equal(before + 30, Time.FrameCount);

        gate.SetResult();
        client.StepUntil(seen);
        Assert.Equal(Status.OK, Assert.Single(seen).eventStatus);
    }

    [Fact]
    public void Overlapping_calls_raise_their_events_in_the_order_their_exchanges_complete()
    {
        var gates = new Dictionary<string, TaskCompletionSource>{ ["first"] = new(), ["second"] = new() };
        using var server = new FaultServer(r =>
        {
            // The token in the request tells the calls apart, quotes included, and is sent back as
            // the status, so each response can be traced to its call.
            string which = r.Text.Contains("\"first\"") ? "first" : "second";
            return new Reply { Body = "{\"bodies\":[{\"data\":[{\"status\":\"" + which + "\"}]}]}", Before = gates[which].Task };
        });
        using var client = new Client(server.Pattern);
        var seen = ListenToRanking();

        Client.Ranking.GetRanking("first");
        Client.Ranking.GetRanking("second");
        // Both requests have to be at the server before a gate opens, otherwise the two exchanges
        // might not overlap at all.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 2, 5000));
        gates["second"].SetResult();
        // The second call's event is awaited before the first gate opens. Opening both together
        // would leave the order to network timing.
        client.StepUntil(seen);
        gates["first"].SetResult();
        // The count is a total for the list, not a number of new answers, hence 2.
        client.StepUntil(seen, 2);

        Assert.Equal(["second", "first"], seen.Select(r => r.status));
    }

    [Fact]
    public void The_address_is_taken_when_the_call_is_made()
    {
        using var first = new FaultServer(_ => Reply.Json(Ok));
        using var second = new FaultServer(_ => Reply.Json(Ok));
        using var client = new Client(first.Pattern);
        // Client gives both forms of the address the same pattern. These settings replace its own,
        // so that the switch to TEST further down leads to the other server.
        AppSettings.Use(new AppSettings { Endpoints = new Endpoints(first.Pattern, second.Pattern, "", "") });
        var seen = ListenToRanking();

        Client.Ranking.GetRanking("t0k");
        // The switch comes right after the call, before any frame is stepped. One request at each
        // server shows that the first call kept the address it began with.
        RestAPI.ServerMobile = RestAPI.TargetServer.TEST;
        client.StepUntil(seen);
        Client.Ranking.GetRanking("t0k");
        client.StepUntil(seen, 2);

        Assert.Equal((1, 1), (first.Requests.Count, second.Requests.Count));
    }

    [Fact]
    public void The_request_is_written_during_the_call_so_later_changes_to_the_arguments_are_not_sent()
    {
        var gate = new TaskCompletionSource();
        using var server = new FaultServer(_ => new Reply { Body = Ok, Before = gate.Task });
        using var client = new Client(server.Pattern);
        var states = new List<StateData> { new() { name = "map", state = "before" } };

        Client.AppState.SaveAppState(1, "meta", states, "t0k");
        // One record is edited in place and another is added. Copying only the list would hide the
        // addition but not the edit, so the test passes only if the contents were fixed during the
        // call.
        states[0].state = "after";
        states.Add(new StateData { name = "late" });
        gate.SetResult();
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, 5000));

        Assert.Equal(AppState_SaveAppState.Request("t0k", 1, "meta", [new StateData { name = "map", state = "before" }]), server.Requests[0].Text);
    }

    [Fact]
    public void A_call_abandoned_with_its_service_closes_its_connection_and_raises_nothing()
    {
        var gate = new TaskCompletionSource();
        using var server = new FaultServer(_ => new Reply { Body = Ok, Before = gate.Task });
        using var client = new Client(server.Pattern);
        var seen = ListenToRanking();

        Client.Ranking.GetRanking("t0k");
        // Waiting for the request makes sure that an exchange in progress is abandoned, not one
        // that has yet to start.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, 5000));
        Component.Destroy(Client.Ranking.GameObject);
        client.Host.Step();

        // The exchange is cancelled: the client lets go of the connection without waiting for the answer.
        Assert.True(SpinWait.SpinUntil(() => server.ClosedByClient == 1, 5000));
        // The answer is released only after the connection has closed, and the frames that follow
        // would let a late event show itself.
        gate.SetResult();
        client.StepAWhile();
        Assert.Empty(seen);
        Assert.Empty(client.Host.Problems);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_by_the_loop_and_the_next_call_still_answers()
    {
        using var server = new FaultServer(_ => Reply.Json(Ok));
        using var client = new Client(server.Pattern);
        var seen = new List<Ranking_GetRankingEvent.Response>();
        Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, r =>
        {
            // The answer is noted before the throw; otherwise the list would stay empty and
            // StepUntil would run to its time limit.
            seen.Add(r);
            if (seen.Count == 1) throw new InvalidOperationException("listener broke");
        });

        Client.Ranking.GetRanking("t0k");
        client.StepUntil(seen);
        Client.Ranking.GetRanking("t0k");
        client.StepUntil(seen, 2);

        // Exactly one entry: the exception is logged once and does not escape from the step, where
        // it would end the test.
        var error = Assert.Single(client.Host.Problems);
        Assert.Contains("listener broke", error.Text);
        Assert.Equal([Status.OK, Status.OK], seen.Select(r => r.eventStatus));
        Assert.Equal(2, server.Requests.Count);
    }

    /// <summary>
    /// The pattern has two placeholders: {port} is filled in by the test with a port where nothing
    /// listens, and {0} is left for the service name.
    /// </summary>
    public sealed record Address(string Pattern, bool Refused)
    {
        public override string ToString() => Pattern;
    }

    public static TheoryData<Address> Addresses => new()
    {
        new Address("http://example.org/rest/{0}/amfJson", true),
        new Address("http://10.0.0.7:8080/rest/{0}/amfJson", true),
        new Address("http://127.0.0.1.example.org/rest/{0}/amfJson", true),
        new Address("http://localhost.example.org/rest/{0}/amfJson", true),
        new Address("ftp://127.0.0.1/rest/{0}/amfJson", true),
        new Address("//portal.example.org/rest/{0}/amfJson", true),
        new Address("", true),
        new Address("not an address", true),
        new Address("http://127.0.0.1:{port}/rest/{0}/amfJson", false),
        new Address("http://127.9.8.7:{port}/rest/{0}/amfJson", false),
        new Address("http://LocalHost:{port}/rest/{0}/amfJson", false),
        new Address("http://[::1]:{port}/rest/{0}/amfJson", false),
        new Address("https://127.0.0.1:{port}/rest/{0}/amfJson", false),
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Plain_http_is_sent_only_to_this_machine_and_a_refused_address_fails_the_call_with_a_log_error(Address address)
    {
        // A port where nothing listens: a call that is let through fails to connect, one that is refused never tries.
        using var client = new Client(address.Pattern.Replace("{port}", FaultServer.ClosedPort().ToString()));
        var seen = ListenToRanking();

        Client.Ranking.GetRanking("t0k");
        // A refused call does not answer from within the call either; its event waits for a frame
        // like any other.
        Assert.Empty(seen);
        client.StepUntil(seen);

        var response = Assert.Single(seen);
        Assert.Equal((Status.NETWORK_ERROR, "Network error", 0L), (response.eventStatus, response.status, response.code));
        // Listeners get the same status and code whether the address was refused or the connection
        // failed, so the log has to tell them apart. Client clears the log after start-up, which
        // leaves only entries from this call.
        var errors = client.Host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        if (address.Refused)
        {
            Assert.StartsWith("Ranking call refused: ", Assert.Single(errors).Text);
            Assert.Contains(address.Pattern.Replace("{0}", "Ranking"), response.error);
        }
        else
        {
            Assert.Empty(errors);
        }
    }
}

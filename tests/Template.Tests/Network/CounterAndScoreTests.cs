/*
 * Checks the counter and score calls against a scripted local server. Each network test follows
 * one path: start the server with a canned answer, build the client on its pattern, register the
 * listeners, make the call, then step the client until a response is heard. What was sent is read
 * from the server's recorded requests, and what came back from the raised response or the host's
 * log. The signing constant comes from an environment variable and the ticket from static state,
 * so both must be in place before a call.
 */
using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Whistlestop.Engine;
using static Whistlestop.Template.Tests.Network.Operations;

namespace Whistlestop.Template.Tests.Network;

/// <summary>
/// The signing test changes a process-wide variable; xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(ProcessEnvironment.Name)]
public class CounterAndScoreTests : IDisposable
{
    /// <summary>
    /// Read when xUnit constructs the instance for a case, before the test body can change it. Null
    /// means the variable was not set, and writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? before = Environment.GetEnvironmentVariable(SigningConstant.Variable);

    public void Dispose() => Environment.SetEnvironmentVariable(SigningConstant.Variable, before);

    [Theory]
    [InlineData(0, 1000, 5, 1005)]
    [InlineData(0, 1000, -5, 995)]
    [InlineData(0x0F0F0F0F, 0x00FF00FF, 0, 0x0FF00FF0)]
    [InlineData(-1, 0, 0, -1)]
    [InlineData(0, int.MaxValue, 1, int.MinValue)]
    [InlineData(0, int.MinValue, -1, int.MaxValue)]
    [InlineData(-1, int.MaxValue, int.MinValue, 0)]
    public void The_signature_is_ticket_xor_planck_plus_increment_wrapping_at_32_bits(int ticket, int planck, int increment, int signature)
    {
        // The xor comes first and the increment is added to its result. With ticket 0 and
        // int.MaxValue, adding 1 wraps to int.MinValue instead of throwing.
        Assert.Equal(signature, Metric.Signature(ticket, planck, increment));
    }

    [Theory]
    [InlineData(0, 5, "5", "-2147483644")]
    [InlineData(1, -3, "-3", "2147483643")]
    [InlineData(-2, 2, "2", "-2147483645")]
    public void An_increment_is_signed_with_the_ticket_of_the_moment_and_the_installations_constant(int ticket, int increment, string sent, string signature)
    {
        // The largest int makes the order of the two steps visible. For ticket 1 and increment -3,
        // the xor gives 2147483646 and the sum 2147483643; adding before the xor would give
        // 2147483645.
        Environment.SetEnvironmentVariable(SigningConstant.Variable, int.MaxValue.ToString());
        using var server = new FaultServer(_ => Reply.Json(Body("{\"status\":\"OK\",\"code\":\"COUNTER_INCREMENTED\"}")));
        using var client = new Client(server.Pattern);
        RestAPI.SessionTicket = ticket;
        var heard = Heard.All();

        Client.Metric.IncrementCounter("rounds", increment, "t0k");
        client.StepUntil(heard);

        // Increment and signature are expected as bare JSON numbers, without quotes.
        Assert.Contains($"\"data\":[{{\"key\":\"rounds\",\"increment\":{sent},\"signature\":{signature},\"token\":\"t0k\"}}]", server.Requests[0].Text);
    }

    [Theory]
    [InlineData("{\"status\":\"OK\",\"code\":\"COUNTER_INCREMENTED\"}", 0, "COUNTER_INCREMENTED")]
    [InlineData("{\"status\":\"ERROR\",\"code\":\"BAD_SIGNATURE\"}", 1, "BAD_SIGNATURE")]
    [InlineData("{\"status\":\"OK\"}", 0, "")]
    public void The_portals_result_code_goes_to_the_log_and_listeners_get_the_http_code(string data, int status, string logged)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(data)));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        Client.Metric.IncrementCounter("rounds", 1, "t0k");
        client.StepUntil(heard);

        var r = heard.Single<Metric_IncrementCounterEvent.Response>();
        Assert.Equal(((Metric_IncrementCounterEvent.Status)status, 200L), (r.eventStatus, r.code));
        // The result code is logged at Information level even for a refusal, and a missing code is
        // logged as an empty string. The list comparison also rules out further entries.
        Assert.Equal([new LogEntry(LogLevel.Information, logged)], client.Host.Log.Entries);
    }

    [Theory]
    [InlineData("{\"status\":\"OK\",\"key\":\"rounds\",\"count\":12}", 0, "rounds", 12)]
    [InlineData("{\"status\":\"OK\",\"key\":\"rounds\"}", 0, "rounds", 0)]
    [InlineData("{\"status\":\"ERROR\",\"key\":\"rounds\",\"count\":12}", 1, null, 0)]
    public void A_counter_read_passes_its_key_and_count_on_unless_refused(string data, int status, string? key, int count)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(data)));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        Client.Metric.GetCounter("rounds", "t0k");
        client.StepUntil(heard);

        var r = heard.Single<Metric_GetCounterEvent.Response>();
        // The refused row does carry a key and a count, yet the response must leave them at null
        // and 0. An accepted answer without a count also reads as 0.
        Assert.Equal(((Metric_GetCounterEvent.Status)status, key, count), (r.eventStatus, r.key, r.count));
    }

    [Theory]
    [InlineData("{\"status\":\"OK\",\"credit\":30}", 0, 30)]
    [InlineData("{\"status\":\"ERROR\",\"credit\":30}", 1, 0)]
    [InlineData("{\"status\":\"OK\",\"ranking\":[{\"nick\":\"Ema\",\"score\":9}]}", 0, 0)]
    public void A_saved_score_passes_its_credit_on_unless_refused(string data, int status, int credit)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(data)));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        Client.Ranking.SaveRank(3, 120, "t0k");
        client.StepUntil(heard);

        var r = heard.Single<Ranking_SaveRankEvent.Response>();
        Assert.Equal(((Ranking_SaveRankEvent.Status)status, credit), (r.eventStatus, r.credit));
        // The text on the wire must equal what the request builder makes; the builder takes the
        // token first, the call takes it last.
        Assert.Equal(Ranking_SaveRank.Request("t0k", 3, 120), server.Requests[0].Text);
    }
}

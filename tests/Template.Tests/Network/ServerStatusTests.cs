/*
 * Follows the server's clock from a JSON answer to the ServerStatus event: a local fault server
 * replies, the client is stepped until the event is heard, and the response is inspected. The
 * constructor switches the process to a fixed time zone and Dispose puts the earlier one back, so
 * the expected local times do not depend on the machine.
 */
using Brimvale.Network.Events;
using static Whistlestop.Template.Tests.Network.Operations;

namespace Whistlestop.Template.Tests.Network;

/// <summary>Runs under a time zone of its own (one hour east of UTC in winter, two in summer), set through TZ.</summary>
[Collection(ProcessEnvironment.Name)]
public class ServerStatusTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor's body, so this holds the value from before
    /// the switch.
    /// </summary>
    private readonly string? before = Environment.GetEnvironmentVariable("TZ");

    public ServerStatusTests()
    {
        // The variable must be set before the cache is cleared, because TimeZoneInfo keeps the
        // local zone it has once read.
        Environment.SetEnvironmentVariable("TZ", "Europe/Prague");
        TimeZoneInfo.ClearCachedData();
    }

    public void Dispose()
    {
        // If the variable was not set before, the stored null removes it again.
        Environment.SetEnvironmentVariable("TZ", before);
        TimeZoneInfo.ClearCachedData();
    }

    /// <summary>
    /// Midnight UTC shows as 01:00 in the January rows and 02:00 in July, so a fixed offset would
    /// fail. Negative values count back from 1970, and a null leaves the now member out, which
    /// reads as 0.
    /// </summary>
    [Theory]
    [InlineData("0", 0L, "1970-01-01T01:00:00.000")]
    [InlineData("86400000", 86400000L, "1970-01-02T01:00:00.000")]
    [InlineData("-1", -1L, "1970-01-01T00:59:59.999")]
    [InlineData("-86400001", -86400001L, "1969-12-31T00:59:59.999")]
    [InlineData("1719792000123", 1719792000123L, "2024-07-01T02:00:00.123")]
    [InlineData(null, 0L, "1970-01-01T01:00:00.000")]
    public void Now_becomes_a_local_date_time_to_the_millisecond(string? now, long milliseconds, string local)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(now == null ? "{\"status\":\"OK\"}" : "{\"status\":\"OK\",\"now\":" + now + "}")));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        Client.ServerStatus.GetServerStatus("t0k");
        client.StepUntil(heard);

        var r = heard.Single<ServerStatus_GetServerStatusEvent.Response>();
        Assert.Equal((ServerStatus_GetServerStatusEvent.Status.OK, milliseconds), (r.eventStatus, r.milliseconds));
        Assert.Equal((local, DateTimeKind.Local), (r.dateTime.ToString("yyyy-MM-ddTHH:mm:ss.fff"), r.dateTime.Kind));
    }

    /// <summary>
    /// The two large numbers lie one millisecond beyond what a DateTime can hold: just after the
    /// year 9999 and just before the year 1. They give status 3 with an error text, while an ERROR
    /// answer gives status 1, no error, and its now of 5 is ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ERROR\",\"now\":5}", 1, null)]
    [InlineData("{\"status\":\"OK\",\"now\":253402300800000}", 3, "now is outside")]
    [InlineData("{\"status\":\"OK\",\"now\":-62135596800001}", 3, "now is outside")]
    public void Without_a_usable_clock_the_time_stays_at_its_default(string data, int status, string? error)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(data)));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        Client.ServerStatus.GetServerStatus("t0k");
        client.StepUntil(heard);

        var r = heard.Single<ServerStatus_GetServerStatusEvent.Response>();
        Assert.Equal(((ServerStatus_GetServerStatusEvent.Status)status, 0L, default(DateTime)), (r.eventStatus, r.milliseconds, r.dateTime));
        if (error == null) Assert.Null(r.error);
        else Assert.Contains(error, r.error);
    }
}

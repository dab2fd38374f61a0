using Brimvale.Network.Data;
using Brimvale.Network.Events;

namespace Brimvale.Network;

/// <summary>Whether the portal answers, and its clock turned into the device's local time.</summary>
public sealed class ServerStatus : Service
{
    private readonly string serverStatusService;

    public ServerStatus() => serverStatusService = "ServerStatus";

    public void GetServerStatus(string token)
    {
        if (Refused("GetServerStatus error, network services disabled!")) return;
        Send(serverStatusService, ServerStatus_GetServerStatus.Request(token), GetServerStatusDone,
            static r => ServerStatus_GetServerStatusEvent.InvokeEvent(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, r));
    }

    private static ServerStatus_GetServerStatusEvent.Response GetServerStatusDone(Answer answer) =>
        ServerStatus_GetServerStatusEvent.Answered(answer, r =>
        {
            var data = ServerStatus_GetServerStatus.FirstData(answer.Body);
            if (!r.Takes(data.status)) return;
            r.dateTime = LocalTime(data.now);
            r.milliseconds = data.now;
        });

    /// <summary>Milliseconds since the epoch as a local date-time; a value outside the calendar makes the answer unreadable.</summary>
    internal static DateTime LocalTime(long milliseconds)
    {
        try
        {
            // The epoch is a UTC time, so ToLocalTime adds the device's offset: 0 is 1970-01-01
            // 00:00 UTC, shown as 02:00 at UTC+2. AddMilliseconds throws when the sum leaves the
            // years 1 to 9999.
            return DateTime.UnixEpoch.AddMilliseconds(milliseconds).ToLocalTime();
        }
        catch (ArgumentOutOfRangeException)
        {
            // The range error is rethrown as the type that marks a bad answer, as AppState does
            // for bad Base64.
            throw new UnreadableAnswerException($"now is outside the dates that can be shown: {milliseconds}");
        }
    }
}

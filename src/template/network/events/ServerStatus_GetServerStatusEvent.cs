namespace Brimvale.Network.Events;

/// <summary>Whether the portal answers, and its clock in local time.</summary>
public sealed class ServerStatus_GetServerStatusEvent : NetworkChannel<ServerStatus_GetServerStatusEvent, ServerStatus_GetServerStatusEvent.Type, ServerStatus_GetServerStatusEvent.Response>
{
    public enum Type
    {
        GET_SERVER_STATUS = 0,
    }

    public sealed class Response : Outcome
    {
        public long milliseconds;

        public DateTime dateTime;
    }
}

namespace Brimvale.Network.Events;

/// <summary>Whether the client is ready: raised once, from the hub's initialisation.</summary>
public sealed class RestAPIEvent : HubChannel<RestAPIEvent, RestAPIEvent.Type, RestAPIEvent.Response>
{
    public enum Type
    {
        INIT = 0,
    }

    public enum Status
    {
        OK = 0,
        ERROR = 1,
    }

    public sealed class Response
    {
        public Status eventStatus;
    }
}

using Brimvale.Events;
using Whistlestop.Engine;

namespace Brimvale.Network.Events;

/// <summary>Whether the client is ready: raised once, from the hub's initialisation. Lives on the hub's object.</summary>
public sealed class RestAPIEvent : EventChannel<RestAPIEvent, RestAPIEvent.Type, RestAPIEvent.Response>, IChannelHost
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

    public static Component? FindHost() => FindObjectOfType<RestAPI>();

    public static void LogMissingHost() => Debug.LogWarning("Tumbi prefab is missing!");
}

using Brimvale.Events;
using Whistlestop.Engine;

namespace Brimvale.Network.Events;

/// <summary>A new session token, or none for an application the portal does not know. Lives on the client hub's object, so its listeners last the whole run.</summary>
public sealed class Token_CreateTokenEvent : EventChannel<Token_CreateTokenEvent, Token_CreateTokenEvent.Type, Token_CreateTokenEvent.Response>, IChannelHost
{
    public enum Type
    {
        CREATE_TOKEN = 0,
    }

    public enum Status
    {
        OK = 0,
        ERROR = 1,
        NETWORK_ERROR = 2,
        HTTP_ERROR = 3,
    }

    public sealed class Response
    {
        public Status eventStatus;

        /// <summary>A word of the outcome: the server's, or "Network error" / "Http error".</summary>
        public string? status;

        public string? token;

        public string? sessionCreated;

        /// <summary>What went wrong in the exchange, or absent when nothing did.</summary>
        public string? error;

        /// <summary>The HTTP status code of the exchange; 0 when no answer came.</summary>
        public long code;
    }

    public static Component? FindHost() => FindObjectOfType<RestAPI>();

    public static void LogMissingHost() => Debug.LogWarning("Tumbi prefab is missing!");
}

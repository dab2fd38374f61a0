using Brimvale.Events;
using Brimvale.Network.Data;
using Whistlestop.Engine;

namespace Brimvale.Network.Events;

/// <summary>The saved-state slots of the session. Lives on the client hub's object, so its listeners last the whole run.</summary>
public sealed class AppState_GetAppStatesEvent : EventChannel<AppState_GetAppStatesEvent, AppState_GetAppStatesEvent.Type, AppState_GetAppStatesEvent.Response>, IChannelHost
{
    public enum Type
    {
        GET_APP_STATES = 0,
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

        public List<SlotMetadata>? slots;

        /// <summary>The HTTP status code of the exchange; 0 when no answer came.</summary>
        public long code;

        /// <summary>What went wrong in the exchange, or absent when nothing did.</summary>
        public string? error;
    }

    public static Component? FindHost() => FindObjectOfType<RestAPI>();

    public static void LogMissingHost() => Debug.LogWarning("Tumbi prefab is missing!");
}

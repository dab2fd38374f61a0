using Brimvale.Events;
using Whistlestop.Engine;

namespace Brimvale.Network.Events;

/// <summary>The application's configuration; on success the hub's session ticket is already set. Lives on the client hub's object, so its listeners last the whole run.</summary>
public sealed class AppConfig_GetAppConfigEvent : EventChannel<AppConfig_GetAppConfigEvent, AppConfig_GetAppConfigEvent.Type, AppConfig_GetAppConfigEvent.Response>, IChannelHost
{
    public enum Type
    {
        GET_APP_CONFIG = 0,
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

        public string? config;

        public string? urnServiceUrl;

        public string? appUrnPath;

        public string? token;

        public int sessionTicket;

        public string? applicationName;

        public string? applicationVersion;

        public bool saveStateEnabled;

        public bool saveScoreEnabled;

        public int saveStateMaxSlots;

        public string? playerName;

        public string? playerGender;

        public bool playerLogged;

        public int playerId;

        /// <summary>The HTTP status code of the exchange; 0 when no answer came.</summary>
        public long code;

        /// <summary>What went wrong in the exchange, or absent when nothing did.</summary>
        public string? error;
    }

    public static Component? FindHost() => FindObjectOfType<RestAPI>();

    public static void LogMissingHost() => Debug.LogWarning("Tumbi prefab is missing!");
}

namespace Brimvale.Network.Events;

/// <summary>The application's configuration; on success the hub's session ticket is already set.</summary>
public sealed class AppConfig_GetAppConfigEvent : NetworkChannel<AppConfig_GetAppConfigEvent, AppConfig_GetAppConfigEvent.Type, AppConfig_GetAppConfigEvent.Response>
{
    public enum Type
    {
        GET_APP_CONFIG = 0,
    }

    public sealed class Response : Outcome
    {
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
    }
}

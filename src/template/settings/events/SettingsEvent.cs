using Brimvale.Events;
using Whistlestop.Engine;

namespace Brimvale.Settings.Events;

/// <summary>What the settings menu did: the panel opened or closed, a token was made, a login or logout finished.</summary>
public sealed class SettingsEvent : EventChannel<SettingsEvent, SettingsEvent.Type, SettingsEvent.Response>, IChannelHost
{
    public enum Type
    {
        MENU_OPEN = 0,
        MENU_CLOSE = 1,
        TOKEN = 2,
        LOGIN_AUTO = 3,
        LOGIN_MANUAL = 4,
        LOGOUT = 5,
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
    }

    public static Component? FindHost()
    {
        var settings = FindObjectOfType<Settings>();
        return settings != null && settings.IsActiveAndEnabled ? settings : null;
    }

    public static void LogMissingHost() => Debug.LogError("Settings prefab is missing!");
}

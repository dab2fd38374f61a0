using Whistlestop.Engine;

namespace Brimvale;

/// <summary>User actions as analytics custom events, each carrying the game's version once the app root exists.</summary>
public static class Tracker
{
    public enum Action
    {
        HOME_OPEN = 0,
        SETTINGS_OPEN = 1,
        SETTINGS_CLOSE = 2,
        SETTINGS_LOGIN = 3,
        SETTINGS_LOGOUT = 4,
        SETTINGS_REGISTER = 5,
    }

    /// <summary>
    /// Needs an entry for each Action: the lookup in Track throws KeyNotFoundException for a value
    /// without one.
    /// </summary>
    private static readonly Dictionary<Action, string> label = new()
    {
        [Action.HOME_OPEN] = "HomeOpen",
        [Action.SETTINGS_OPEN] = "SettingsOpen",
        [Action.SETTINGS_CLOSE] = "SettingsClose",
        [Action.SETTINGS_LOGIN] = "SettingsLogin",
        [Action.SETTINGS_LOGOUT] = "SettingsLogout",
        [Action.SETTINGS_REGISTER] = "SettingsRegister",
    };

    public static void Track(Action action)
    {
        // A number cast to an action that is none: the game's mistake is said, and play goes on.
        if (!label.TryGetValue(action, out var name))
        {
            Debug.LogWarning($"Tracker action {(int)action} is not one of the actions; nothing is sent.");
            return;
        }
        Send(name, new Dictionary<string, object?>());
    }

    public static void Track(string action) => Send(action, new Dictionary<string, object?>());

    public static void Track(string action, string comment) => Send(action, new Dictionary<string, object?> { ["Comment"] = comment });

    public static void Track(string action, int levelId) => Send(action, new Dictionary<string, object?> { ["LevelId"] = levelId });

    public static void Track(string action, int levelId, string comment) =>
        Send(action, new Dictionary<string, object?> { ["LevelId"] = levelId, ["Comment"] = comment });

    private static void Send(string action, Dictionary<string, object?> dictionary)
    {
        // Version goes into a copy, so the dictionary passed in stays as it was; without an app
        // root the event still goes out, only lacking that key.
        var parameters = new Dictionary<string, object?>(dictionary);
        if (Tumbi.instance != null) parameters["Version"] = Tumbi.instance.gameVersion;
        // Analytics are fire and forget: nothing waits for them or reads a result.
        Analytics.CustomEvent(action, parameters);
    }
}

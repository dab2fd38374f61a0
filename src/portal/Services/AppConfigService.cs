/*
 * Tells a starting game which application, session and player it is running for. GetAppConfig
 * makes a chain of lookups, each needing the one before: the token gives the session, the session
 * gives the application and, if someone is logged in, the user. The answer is built only after the
 * lookups have finished, so a refusal carries no part of the configuration.
 */
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal.Services;

/// <summary>The AppConfig service: what the game is told at start about its application, its session and its player.</summary>
internal sealed class AppConfigService(IPortalStore store, Sessions sessions)
{
    /// <summary>The table from method name to handler; the portal makes it once and keeps it.</summary>
    public Dictionary<string, RemoteMethod> Methods() => new(StringComparer.Ordinal)
    {
        ["getAppConfig"] = (call, _) => GetAppConfig(call.Text("token")),
    };

    private async Task<Answer> GetAppConfig(string token)
    {
        var session = await sessions.Live(token);
        if (session is null)
            return Answer.Error("The token is unknown or no longer valid.");
        var app = await store.FindAppAsync(session.AppId);
        if (app is null)
            return Answer.Error("The application is no longer registered.");
        // A session with no user skips the lookup, and an id whose account is gone also gives
        // null. Both read as a guest below: empty nick and gender, logged "false" and id 0.
        var user = session.UserId is long id ? await store.FindUserAsync(id) : null;
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteStartObject("integrativeContainer");
            w.WriteString("urnServiceUrl", "");
            w.WriteEndObject();
            w.WriteStartObject("flashvars");
            w.WriteString("token", token);
            // MetricService checks an increment's signature against this same ticket, so the game
            // needs it to sign.
            w.WriteNumber("sessionTicket", session.Ticket);
            w.WriteEndObject();
            w.WriteStartObject("stage");
            w.WriteString("appUrnPath", app.UrnPath);
            w.WriteEndObject();
            w.WriteStartObject("application");
            w.WriteString("name", app.Name);
            w.WriteString("version", app.Version);
            w.WriteBoolean("saveStateEnabled", app.SaveStateEnabled);
            w.WriteBoolean("saveScoreEnabled", app.SaveScoreEnabled);
            w.WriteNumber("saveStateMaxSlots", app.SaveStateMaxSlots);
            w.WriteEndObject();
            w.WriteStartObject("player");
            w.WriteString("nick", user?.Nick ?? "");
            w.WriteString("gender", user?.Gender ?? "");
            // Goes out as text, unlike the JSON booleans of the application above.
            w.WriteString("logged", user is null ? "false" : "true");
            w.WriteNumber("id", user?.Id ?? 0);
            w.WriteEndObject();
        });
    }
}

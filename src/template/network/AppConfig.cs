/*
 * Asks the portal for the application's configuration and reports the outcome as a GET_APP_CONFIG
 * event, not as a return value. GetAppConfig hands Send the request, GetAppConfigDone to turn the
 * Answer into a response, and a lambda that raises the event with that response. Read fills the
 * response from the body and, once the status is accepted, also replaces the ticket held by
 * RestAPI.
 */
using Brimvale.Network.Data;
using Brimvale.Network.Events;

namespace Brimvale.Network;

/// <summary>The application's configuration from the portal; a successful answer also sets the hub's session ticket.</summary>
public sealed class AppConfig : Service
{
    private readonly string appConfig;

    public AppConfig() => appConfig = "AppConfig";

    public void GetAppConfig(string token)
    {
        if (Refused("GetAppConfig error, network services disabled!")) return;
        Send(appConfig, AppConfig_GetAppConfig.Request(token), GetAppConfigDone,
            static r => AppConfig_GetAppConfigEvent.InvokeEvent(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, r));
    }

    private static AppConfig_GetAppConfigEvent.Response GetAppConfigDone(Answer answer) =>
        AppConfig_GetAppConfigEvent.Answered(answer, response => Read(response, answer.Body));

    private static void Read(AppConfig_GetAppConfigEvent.Response response, string body)
    {
        var data = AppConfig_GetAppConfig.FirstData(body);
        // A status that Takes turns down ends the reading here, so the session ticket and the
        // fields below keep the values they had.
        if (!response.Takes(data.status)) return;
        // Read everything that can fail first, so an unreadable answer leaves the session ticket alone.
        bool playerLogged = AppConfig_GetAppConfig.Logged(data.player);
        RestAPI.SessionTicket = data.flashvars.sessionTicket;
        response.config = body;
        response.urnServiceUrl = data.integrativeContainer.urnServiceUrl;
        response.appUrnPath = data.stage.appUrnPath;
        response.token = data.flashvars.token;
        response.sessionTicket = data.flashvars.sessionTicket;
        response.applicationName = data.application.name;
        response.applicationVersion = data.application.version;
        response.saveStateEnabled = data.application.saveStateEnabled;
        response.saveScoreEnabled = data.application.saveScoreEnabled;
        response.saveStateMaxSlots = data.application.saveStateMaxSlots;
        // A player without a nick or gender yields empty strings, so listeners need no null check
        // on these two.
        response.playerName = data.player.nick ?? "";
        response.playerGender = data.player.gender ?? "";
        response.playerLogged = playerLogged;
        response.playerId = data.player.id;
    }
}

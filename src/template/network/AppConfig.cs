/*
 * Asks the portal for the application's configuration and turns its answer into one GET_APP_CONFIG
 * event. GetAppConfig gives Send the request, GetAppConfigDone to build the response, and a lambda
 * that raises the event with it. Success also writes RestAPI.SessionTicket, which Metric reads to
 * sign increments, so the configuration has to arrive before increments are signed with the
 * portal's ticket.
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

    private static AppConfig_GetAppConfigEvent.Response GetAppConfigDone(Answer answer)
    {
        var response = new AppConfig_GetAppConfigEvent.Response { code = answer.Code };
        if (!answer.Received)
        {
            // The cast relies on this channel's Status numbering its network and HTTP failures 2
            // and 3, as FailureStatus does; a 404 gives 3 with code 404.
            response.eventStatus = (AppConfig_GetAppConfigEvent.Status)answer.FailureStatus;
            response.status = answer.FailureText;
            response.error = answer.Error;
            return response;
        }
        var data = AppConfig_GetAppConfig.FirstData(answer.Body);
        response.status = data.status;
        response.error = answer.Error;
        // The portal can refuse inside a good HTTP answer. Returning here keeps the old session
        // ticket and leaves the configuration fields unset.
        if (data.status == "ERROR")
        {
            response.eventStatus = AppConfig_GetAppConfigEvent.Status.ERROR;
            return response;
        }
        // Read everything that can fail first, so an unreadable answer leaves the session ticket alone.
        bool playerLogged = AppConfig_GetAppConfig.Logged(data.player);
        RestAPI.SessionTicket = data.flashvars.sessionTicket;
        // Listeners get the whole body as received, beside the values picked out below.
        response.config = answer.Body;
        response.urnServiceUrl = data.integrativeContainer.urnServiceUrl;
        response.appUrnPath = data.stage.appUrnPath;
        response.token = data.flashvars.token;
        response.sessionTicket = data.flashvars.sessionTicket;
        response.applicationName = data.application.name;
        response.applicationVersion = data.application.version;
        response.saveStateEnabled = data.application.saveStateEnabled;
        response.saveScoreEnabled = data.application.saveScoreEnabled;
        response.saveStateMaxSlots = data.application.saveStateMaxSlots;
        response.playerName = data.player.nick ?? "";
        response.playerGender = data.player.gender ?? "";
        response.playerLogged = playerLogged;
        response.playerId = data.player.id;
        return response;
    }
}

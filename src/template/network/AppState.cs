/*
 * Lists, saves, loads and removes saved states, each as one exchange that ends in an event on that
 * operation's own channel. A public method checks Refused, then hands Send a request, a static
 * completion step and a lambda that raises the event; the three SaveAppState overloads meet in
 * Save. Each completion step sorts the Answer into a transport failure, a refusal by the portal or
 * a success, and builds the response from that answer alone, so calls do not depend on one
 * another.
 */
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Brimvale.Tools;

namespace Brimvale.Network;

/// <summary>
/// Saved states in numbered slots on the portal. Saving sends the state texts exactly as given; loading decodes the
/// Base64 the portal returns into UTF-8 text.
/// </summary>
public sealed class AppState : Service
{
    private readonly string appStateService;

    public AppState() => appStateService = "AppState";

    public void GetAppStates(string token)
    {
        // A true result from Refused ends the call before a request is written, so a caller
        // waiting for GET_APP_STATES must not count on Send to raise it.
        if (Refused("GetAppStates error, network services disabled!")) return;
        Send(appStateService, AppState_GetAppStates.Request(token), GetAppStatesDone,
            static r => AppState_GetAppStatesEvent.InvokeEvent(AppState_GetAppStatesEvent.Type.GET_APP_STATES, r));
    }

    public void SaveAppState(int slotNumber, string metaData, StateData stateData, string token)
    {
        if (Refused("SaveAppState error, network services disabled!")) return;
        // A single state travels as a list of one, so all overloads produce the same form of
        // request.
        Save(slotNumber, metaData, new List<StateData> { stateData }, token);
    }

    public void SaveAppState(int slotNumber, string metaData, List<StateData> stateData, string token)
    {
        if (Refused("SaveAppState error, network services disabled!")) return;
        // The caller's list is passed on without a copy, which is enough because Save has the
        // request written before it returns.
        Save(slotNumber, metaData, stateData, token);
    }

    public void SaveAppState(int slotNumber, string metaData, StateData[] stateData, string token)
    {
        if (Refused("SaveAppState error, network services disabled!")) return;
        // The List constructor throws on a null array, so null is passed through as null and
        // reaches the request just as it does from the list overload.
        Save(slotNumber, metaData, stateData == null ? null : new List<StateData>(stateData), token);
    }

    public void LoadAppState(int slotNumber, string resourceName, string token)
    {
        if (Refused("LoadAppState error, network services disabled!")) return;
        // The slot and resource name go out with the request but are not kept for the completion
        // step, so a caller with several loads under way has to match the answers itself.
        Send(appStateService, AppState_LoadAppState.Request(token, slotNumber, resourceName), LoadAppStateDone,
            static r => AppState_LoadAppStateEvent.InvokeEvent(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, r));
    }

    public void RemoveAppState(int slotNumber, string token)
    {
        if (Refused("RemoveAppState error, network services disabled!")) return;
        // The answer to a removal yields a status and no slots; a caller that shows the slot list
        // has to call GetAppStates again.
        Send(appStateService, AppState_RemoveAppState.Request(token, slotNumber), RemoveAppStateDone,
            static r => AppState_RemoveAppStateEvent.InvokeEvent(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, r));
    }

    // The request is written here, inside the call, so later changes to the caller's list or records are not sent.
    private void Save(int slotNumber, string metaData, List<StateData>? stateData, string token) =>
        Send(appStateService, AppState_SaveAppState.Request(token, slotNumber, metaData, stateData), SaveAppStateDone,
            static r => AppState_SaveAppStateEvent.InvokeEvent(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, r));

    private static AppState_GetAppStatesEvent.Response GetAppStatesDone(Answer answer)
    {
        var response = new AppState_GetAppStatesEvent.Response { code = answer.Code };
        if (!answer.Received)
        {
            // FailureStatus is 2 when no complete response came and 3 for an error status or
            // unreadable body. The cast is unchecked, so renumbering this channel's Status would
            // silently report the wrong failure.
            response.eventStatus = (AppState_GetAppStatesEvent.Status)answer.FailureStatus;
            response.status = answer.FailureText;
        }
        else
        {
            var data = AppState_GetAppStates.FirstData(answer.Body);
            response.status = data.status;
            // A refusal arrives with a good HTTP status, so code alone does not show success. On
            // success eventStatus is left as the new response had it, and slots is filled in this
            // branch alone.
            if (data.status == "ERROR") response.eventStatus = AppState_GetAppStatesEvent.Status.ERROR;
            else response.slots = data.slots;
        }
        // Copied on both paths: a failed answer carries its error text, while a received one has
        // null here, even when the portal's status is ERROR.
        response.error = answer.Error;
        return response;
    }

    private static AppState_SaveAppStateEvent.Response SaveAppStateDone(Answer answer)
    {
        var response = new AppState_SaveAppStateEvent.Response { code = answer.Code };
        if (!answer.Received)
        {
            response.eventStatus = (AppState_SaveAppStateEvent.Status)answer.FailureStatus;
            response.status = answer.FailureText;
        }
        else
        {
            // Saving returns nothing but a status to pass on, so the rest of what FirstData gives
            // is dropped.
            response.status = AppState_SaveAppState.FirstData(answer.Body).status;
            if (response.status == "ERROR") response.eventStatus = AppState_SaveAppStateEvent.Status.ERROR;
        }
        response.error = answer.Error;
        return response;
    }

    private static AppState_LoadAppStateEvent.Response LoadAppStateDone(Answer answer)
    {
        var response = new AppState_LoadAppStateEvent.Response { code = answer.Code };
        if (!answer.Received)
        {
            response.eventStatus = (AppState_LoadAppStateEvent.Status)answer.FailureStatus;
            response.status = answer.FailureText;
        }
        else
        {
            var data = AppState_LoadAppState.FirstData(answer.Body);
            response.status = data.status;
            // Decoding is tried just for a state that is present: "b2s=" becomes "ok", while a
            // null state leaves response.state untouched and still counts as success. Text that is
            // not Base64 makes Decode throw, so no half-filled response is returned from here.
            if (data.status == "ERROR") response.eventStatus = AppState_LoadAppStateEvent.Status.ERROR;
            else if (data.state != null) response.state = Decode(data.state);
        }
        response.error = answer.Error;
        return response;
    }

    private static AppState_RemoveAppStateEvent.Response RemoveAppStateDone(Answer answer)
    {
        var response = new AppState_RemoveAppStateEvent.Response { code = answer.Code };
        if (!answer.Received)
        {
            response.eventStatus = (AppState_RemoveAppStateEvent.Status)answer.FailureStatus;
            response.status = answer.FailureText;
        }
        else
        {
            response.status = AppState_RemoveAppState.FirstData(answer.Body).status;
            // The comparison is exact and case-sensitive; any status text other than "ERROR"
            // passes as success and can still be read in response.status.
            if (response.status == "ERROR") response.eventStatus = AppState_RemoveAppStateEvent.Status.ERROR;
        }
        response.error = answer.Error;
        return response;
    }

    /// <summary>A loaded state: Base64 (standard alphabet, padded) of UTF-8 bytes; anything else makes the answer unreadable.</summary>
    private static string Decode(string state) => Coder.DecodeBase64(state) ?? throw new UnreadableAnswerException("state is not Base64 text");
}

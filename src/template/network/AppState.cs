/*
 * Lists, saves, loads and removes a user's saved states on the portal, reporting each outcome
 * through an event of its own. Each public method returns early if Refused says so; otherwise Send
 * gets the request, a Done method that builds the response from the Answer, and a lambda that
 * raises the event. The three SaveAppState overloads differ only in how they take the states and
 * meet in Save. The Done methods parse the body with FirstData and pass its status to Takes before
 * using any payload.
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
    /// <summary>
    /// Shared by all the requests here, which differ in their request text, Done step and event.
    /// </summary>
    private readonly string appStateService;

    public AppState() => appStateService = "AppState";

    public void GetAppStates(string token)
    {
        if (Refused("GetAppStates error, network services disabled!")) return;
        Send(appStateService, AppState_GetAppStates.Request(token), GetAppStatesDone,
            static r => AppState_GetAppStatesEvent.InvokeEvent(AppState_GetAppStatesEvent.Type.GET_APP_STATES, r));
    }

    /// <summary>
    /// Wraps the one state in a list, so a null state is passed on as a list holding one null, not
    /// as a null list.
    /// </summary>
    public void SaveAppState(int slotNumber, string metaData, StateData stateData, string token)
    {
        if (Refused("SaveAppState error, network services disabled!")) return;
        Save(slotNumber, metaData, new List<StateData> { stateData }, token);
    }

    public void SaveAppState(int slotNumber, string metaData, List<StateData> stateData, string token)
    {
        if (Refused("SaveAppState error, network services disabled!")) return;
        Save(slotNumber, metaData, stateData, token);
    }

    public void SaveAppState(int slotNumber, string metaData, StateData[] stateData, string token)
    {
        if (Refused("SaveAppState error, network services disabled!")) return;
        // The List constructor throws on a null array, so null is passed through as null and left
        // to the request to handle.
        Save(slotNumber, metaData, stateData == null ? null : new List<StateData>(stateData), token);
    }

    public void LoadAppState(int slotNumber, string resourceName, string token)
    {
        if (Refused("LoadAppState error, network services disabled!")) return;
        Send(appStateService, AppState_LoadAppState.Request(token, slotNumber, resourceName), LoadAppStateDone,
            static r => AppState_LoadAppStateEvent.InvokeEvent(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, r));
    }

    public void RemoveAppState(int slotNumber, string token)
    {
        if (Refused("RemoveAppState error, network services disabled!")) return;
        Send(appStateService, AppState_RemoveAppState.Request(token, slotNumber), RemoveAppStateDone,
            static r => AppState_RemoveAppStateEvent.InvokeEvent(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, r));
    }

    // The request is written here, inside the call, so later changes to the caller's list or records are not sent.
    private void Save(int slotNumber, string metaData, List<StateData>? stateData, string token) =>
        Send(appStateService, AppState_SaveAppState.Request(token, slotNumber, metaData, stateData), SaveAppStateDone,
            static r => AppState_SaveAppStateEvent.InvokeEvent(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, r));

    private static AppState_GetAppStatesEvent.Response GetAppStatesDone(Answer answer) =>
        AppState_GetAppStatesEvent.Answered(answer, r =>
        {
            var data = AppState_GetAppStates.FirstData(answer.Body);
            // The slots are handed over only with an accepted status; otherwise the response keeps
            // its initial value.
            if (r.Takes(data.status)) r.slots = data.slots;
        });

    /// <summary>
    /// A save brings back nothing but a status, so letting Takes judge it is all the reading there
    /// is.
    /// </summary>
    private static AppState_SaveAppStateEvent.Response SaveAppStateDone(Answer answer) =>
        AppState_SaveAppStateEvent.Answered(answer, r => r.Takes(AppState_SaveAppState.FirstData(answer.Body).status));

    private static AppState_LoadAppStateEvent.Response LoadAppStateDone(Answer answer) =>
        AppState_LoadAppStateEvent.Answered(answer, r =>
        {
            var data = AppState_LoadAppState.FirstData(answer.Body);
            // An accepted answer may carry no state: null skips decoding and leaves r.state as it
            // was. Otherwise the text is decoded, so "SGk=" reaches listeners as "Hi", while text
            // that is not Base64 makes Decode throw.
            if (r.Takes(data.status) && data.state != null) r.state = Decode(data.state);
        });

    private static AppState_RemoveAppStateEvent.Response RemoveAppStateDone(Answer answer) =>
        AppState_RemoveAppStateEvent.Answered(answer, r => r.Takes(AppState_RemoveAppState.FirstData(answer.Body).status));

    /// <summary>A loaded state: Base64 (standard alphabet, padded) of UTF-8 bytes; anything else makes the answer unreadable.</summary>
    private static string Decode(string state) => Coder.DecodeBase64(state) ?? throw new UnreadableAnswerException("state is not Base64 text");
}

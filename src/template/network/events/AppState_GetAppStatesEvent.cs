using Brimvale.Network.Data;

namespace Brimvale.Network.Events;

/// <summary>The saved-state slots of the session.</summary>
public sealed class AppState_GetAppStatesEvent : NetworkChannel<AppState_GetAppStatesEvent, AppState_GetAppStatesEvent.Type, AppState_GetAppStatesEvent.Response>
{
    public enum Type
    {
        GET_APP_STATES = 0,
    }

    public sealed class Response : Outcome
    {
        public List<SlotMetadata>? slots;
    }
}

namespace Brimvale.Network.Events;

/// <summary>One named state of a slot, decoded to text.</summary>
public sealed class AppState_LoadAppStateEvent : NetworkChannel<AppState_LoadAppStateEvent, AppState_LoadAppStateEvent.Type, AppState_LoadAppStateEvent.Response>
{
    public enum Type
    {
        LOAD_APP_STATE = 0,
    }

    public sealed class Response : Outcome
    {
        public string? state;
    }
}

namespace Brimvale.Network.Events;

/// <summary>Whether a slot was emptied.</summary>
public sealed class AppState_RemoveAppStateEvent : NetworkChannel<AppState_RemoveAppStateEvent, AppState_RemoveAppStateEvent.Type, AppState_RemoveAppStateEvent.Response>
{
    public enum Type
    {
        REMOVE_APP_STATE = 0,
    }

    public sealed class Response : Outcome;
}

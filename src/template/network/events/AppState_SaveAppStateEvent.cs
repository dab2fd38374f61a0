namespace Brimvale.Network.Events;

/// <summary>Whether a slot was saved.</summary>
public sealed class AppState_SaveAppStateEvent : NetworkChannel<AppState_SaveAppStateEvent, AppState_SaveAppStateEvent.Type, AppState_SaveAppStateEvent.Response>
{
    public enum Type
    {
        SAVE_APP_STATE = 0,
    }

    public sealed class Response : Outcome;
}

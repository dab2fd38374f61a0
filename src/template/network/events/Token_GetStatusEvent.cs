namespace Brimvale.Network.Events;

/// <summary>The state of a session token; "dead" has already emptied the hub's token.</summary>
public sealed class Token_GetStatusEvent : NetworkChannel<Token_GetStatusEvent, Token_GetStatusEvent.Type, Token_GetStatusEvent.Response>
{
    public enum Type
    {
        GET_STATUS = 0,
    }

    public sealed class Response : Outcome;
}

namespace Brimvale.Network.Events;

/// <summary>The end of a session; "noaction" has already emptied the hub's token.</summary>
public sealed class Token_KillTokenEvent : NetworkChannel<Token_KillTokenEvent, Token_KillTokenEvent.Type, Token_KillTokenEvent.Response>
{
    public enum Type
    {
        KILL_TOKEN = 0,
    }

    public sealed class Response : Outcome;
}

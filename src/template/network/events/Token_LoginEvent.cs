namespace Brimvale.Network.Events;

/// <summary>A login's outcome; the hub's logged-in state is already set when listeners run.</summary>
public sealed class Token_LoginEvent : NetworkChannel<Token_LoginEvent, Token_LoginEvent.Type, Token_LoginEvent.Response>
{
    public enum Type
    {
        LOGIN = 0,
    }

    public sealed class Response : Outcome;
}

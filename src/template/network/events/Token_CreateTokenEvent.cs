namespace Brimvale.Network.Events;

/// <summary>A new session token, or none for an application the portal does not know.</summary>
public sealed class Token_CreateTokenEvent : NetworkChannel<Token_CreateTokenEvent, Token_CreateTokenEvent.Type, Token_CreateTokenEvent.Response>
{
    public enum Type
    {
        CREATE_TOKEN = 0,
    }

    public sealed class Response : Outcome
    {
        public string? token;

        public string? sessionCreated;
    }
}

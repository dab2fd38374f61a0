namespace Whistlestop.Portal.Wire;

/// <summary>A request the service cannot read: answered 400 with the message, which never quotes the request.</summary>
public sealed class BadRequestException(string message) : Exception(message);

namespace Brimvale.Network;

/// <summary>How one exchange ended, as the operation's completion step sees it.</summary>
internal sealed class Answer
{
    public enum Kind
    {
        /// <summary>A status code below 400 and the whole body.</summary>
        Received,

        /// <summary>No complete response: no connection, a refused address, a connection lost mid-body.</summary>
        NoResponse,

        /// <summary>A status code of 400 or above (its body unread), or a body that could not be read.</summary>
        ErrorStatus,
    }

    public Kind Outcome { get; private set; }

    /// <summary>The HTTP status code the exchange reported; 0 when none came.</summary>
    public long Code { get; init; }

    public string? Error { get; private set; }

    /// <summary>The body as received; set only when <see cref="Outcome"/> is <see cref="Kind.Received"/>.</summary>
    public string Body { get; init; } = "";

    public bool Received => Outcome == Kind.Received;

    public string FailureText => Outcome == Kind.NoResponse ? "Network error" : "Http error";

    public static Answer WithBody(long code, string body) => new() { Outcome = Kind.Received, Code = code, Body = body };

    public static Answer Failed(Kind outcome, long code, string error) => new() { Outcome = outcome, Code = code, Error = error };

    /// <summary>A body that came with a good status but could not be read counts as an error status with that code.</summary>
    public Answer Unreadable(string why) => Failed(Kind.ErrorStatus, Code, "The answer could not be read: " + why);
}

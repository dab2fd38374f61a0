namespace Brimvale.Network.Events;

/// <summary>
/// The channel of one portal operation: its <see cref="Status"/>, the members every response of it carries, and the
/// one place where the outcome of an exchange becomes a status. A channel names its <c>Type</c> and adds its own
/// members to <see cref="Outcome"/>. Nested in a generic class, <see cref="Status"/> is written once yet is a type
/// of each channel's own (<c>Token_LoginEvent.Status</c>), so the statuses of two operations cannot be mixed up.
/// </summary>
public abstract class NetworkChannel<TChannel, TType, TResponse> : HubChannel<TChannel, TType, TResponse>
    where TChannel : NetworkChannel<TChannel, TType, TResponse>, new()
    where TType : struct, Enum
    where TResponse : NetworkChannel<TChannel, TType, TResponse>.Outcome, new()
{
    public enum Status
    {
        OK = 0,
        ERROR = 1,
        NETWORK_ERROR = 2,
        HTTP_ERROR = 3,
    }

    /// <summary>What every response of a network channel carries besides the operation's own values.</summary>
    public abstract class Outcome
    {
        public Status eventStatus;

        /// <summary>A word of the outcome: the server's, or "Network error" / "Http error".</summary>
        public string? status;

        /// <summary>The HTTP status code of the exchange; 0 when no answer came.</summary>
        public long code;

        /// <summary>What went wrong in the exchange, or absent when nothing did.</summary>
        public string? error;

        /// <summary>
        /// The rule of most operations: the server's word becomes <see cref="status"/>, and only "ERROR" (exactly)
        /// is a refusal. True when the answer is not one, so the caller goes on to read the operation's values.
        /// </summary>
        internal bool Takes(string? word)
        {
            status = word;
            if (word != "ERROR") return true;
            eventStatus = Status.ERROR;
            return false;
        }
    }

    /// <summary>
    /// A new response to <paramref name="answer"/>: a transport failure is classified here, a received body is
    /// handed to <paramref name="read"/>, which applies the operation's status rule and fills its values.
    /// </summary>
    internal static TResponse Answered(Answer answer, Action<TResponse> read)
    {
        var response = new TResponse { code = answer.Code, error = answer.Error };
        if (answer.Received)
        {
            read(response);
        }
        else
        {
            response.eventStatus = Failure(answer.Outcome);
            response.status = answer.FailureText;
        }
        return response;
    }

    private static Status Failure(Answer.Kind outcome) => outcome switch
    {
        Answer.Kind.NoResponse => Status.NETWORK_ERROR,
        Answer.Kind.ErrorStatus => Status.HTTP_ERROR,
        _ => throw new ArgumentOutOfRangeException(nameof(outcome), outcome, "a received answer is no failure"),
    };
}

namespace Brimvale.Network.Data;

/// <summary>An answer came with a good status code but its body could not be read; the message says what failed.</summary>
public sealed class UnreadableAnswerException : Exception
{
    public UnreadableAnswerException(string message)
        : base(message)
    {
    }

    public UnreadableAnswerException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

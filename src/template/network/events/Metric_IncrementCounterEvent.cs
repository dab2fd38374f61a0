/*
 * Announces the outcome of an increment on its own channel.
 */
namespace Brimvale.Network.Events;

/// <summary>Whether a counter took its step.</summary>
public sealed class Metric_IncrementCounterEvent : NetworkChannel<Metric_IncrementCounterEvent, Metric_IncrementCounterEvent.Type, Metric_IncrementCounterEvent.Response>
{
    public enum Type
    {
        INCREMENT_COUNTER = 0,
    }

    /// <summary>
    /// Holds no new count: the inherited eventStatus tells the result.
    /// </summary>
    public sealed class Response : Outcome;
}

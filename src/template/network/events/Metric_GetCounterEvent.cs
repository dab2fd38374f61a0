/*
 * Carries one counter reading to listeners on its own channel.
 */
namespace Brimvale.Network.Events;

/// <summary>A named counter's value.</summary>
public sealed class Metric_GetCounterEvent : NetworkChannel<Metric_GetCounterEvent, Metric_GetCounterEvent.Type, Metric_GetCounterEvent.Response>
{
    public enum Type
    {
        GET_COUNTER = 0,
    }

    public sealed class Response : Outcome
    {
        public string? key;

        /// <summary>
        /// Stays 0 after a failed exchange too, so check eventStatus first.
        /// </summary>
        public int count;
    }
}

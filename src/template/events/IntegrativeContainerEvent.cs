using Whistlestop.Engine;

namespace Brimvale.Events;

/// <summary>Messages from the web container that the game may want; lives on the app root.</summary>
public sealed class IntegrativeContainerEvent : EventChannel<IntegrativeContainerEvent, IntegrativeContainerEvent.Type, IntegrativeContainerEvent.Response>, IChannelHost
{
    public enum Type
    {
        CONTEST_FORM_CLOSED = 0,
    }

    public enum Status
    {
        OK = 0,
        ERROR = 1,
    }

    public sealed class Response
    {
        public Status status;
    }

    public static Component? FindHost() => Tumbi.instance;

    public static void LogMissingHost() => Debug.LogWarning("Tumbi prefab is missing!");
}

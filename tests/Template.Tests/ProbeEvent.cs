using Brimvale.Events;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests;

/// <summary>A second channel on the shared base, with a host of its own and a warning for a missing host.</summary>
public sealed class ProbeEvent : EventChannel<ProbeEvent, ProbeEvent.Type, ProbeEvent.Response>, IChannelHost
{
    public enum Type
    {
        PING = 0,
    }

    public enum Status
    {
        OK = 0,
        ERROR = 1,
    }

    public sealed class Response
    {
        public Status eventStatus;
    }

    public static Component? FindHost() => FindObjectOfType<ProbeHost>();

    public static void LogMissingHost() => Debug.LogWarning("Probe host is missing!");
}

public sealed class ProbeHost : Component
{
}

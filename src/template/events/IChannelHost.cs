using Whistlestop.Engine;

namespace Brimvale.Events;

/// <summary>
/// What a channel class says about where it lives: the object it attaches itself to, and what it logs when that
/// object cannot be found. Static, because the host has to be found before the channel exists.
/// </summary>
public interface IChannelHost
{
    /// <summary>The component whose scene object carries the channel, or none.</summary>
    static abstract Component? FindHost();

    /// <summary>Logs the channel's own message for a missing host, at its own level.</summary>
    static abstract void LogMissingHost();
}

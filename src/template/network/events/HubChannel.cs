using Brimvale.Events;
using Whistlestop.Engine;

namespace Brimvale.Network.Events;

/// <summary>
/// A channel that lives on the client hub's object, which persists across scenes, so its listeners last the whole
/// run. Without the hub in the scene there is no channel, and the app root's prefab is reported missing.
/// </summary>
public abstract class HubChannel<TChannel, TType, TResponse> : EventChannel<TChannel, TType, TResponse>, IChannelHost
    where TChannel : HubChannel<TChannel, TType, TResponse>, new()
    where TType : struct, Enum
    where TResponse : class
{
    public static Component? FindHost() => FindObjectOfType<RestAPI>();

    public static void LogMissingHost() => Debug.LogWarning("Tumbi prefab is missing!");
}

using Whistlestop.Engine;

namespace Brimvale.Events;

/// <summary>
/// One topic's listeners, keyed by event kind. Callers never hold a channel: the static operations find the live
/// one, attaching a fresh one to the host when the last has gone with its scene. The live channel is the world's
/// unique one of its class, so each channel class built on this has its own table and host.
/// </summary>
public abstract class EventChannel<TChannel, TType, TResponse> : Component
    where TChannel : EventChannel<TChannel, TType, TResponse>, IChannelHost, new()
    where TType : struct, Enum
    where TResponse : class
{
    private Dictionary<TType, Event>? dictionary;

    /// <summary>The ordered listeners of one event kind.</summary>
    public sealed class Event(TType type)
    {
        private readonly List<Action<TResponse>> listeners = new();

        public void AddListener(Action<TResponse> listener) => listeners.Add(listener);

        public void RemoveListener(Action<TResponse> listener) => listeners.Remove(listener);

        /// <summary>
        /// Calls the listeners present when the invoke began, in the order they were added. A listener that throws
        /// is logged and the rest still hear the event; the emitter never sees the fault.
        /// </summary>
        public void Invoke(TResponse response)
        {
            if (listeners.Count == 0) return;
            var snapshot = listeners.ToArray();
            for (int i = 0; i < snapshot.Length; i++)
            {
                try
                {
                    snapshot[i](response);
                }
                catch (Exception e)
                {
                    Debug.LogError($"A {typeof(TChannel).Name} listener of {type} failed: {e}");
                }
            }
        }
    }

    private static TChannel? Instance
    {
        get
        {
            var world = World.Current;
            var live = world.Unique<TChannel>();
            if (live != null) return live;
            var host = TChannel.FindHost();
            if (host == null)
            {
                TChannel.LogMissingHost();
                return null;
            }
            var channel = host.GameObject.AddComponent<TChannel>();
            channel.InitDictionary();
            world.SetUnique(channel);
            return channel;
        }
    }

    private void InitDictionary() => dictionary ??= new Dictionary<TType, Event>();

    public static void AddEventListener(TType type, Action<TResponse> listener)
    {
        var channel = Instance;
        if (channel == null) return;
        var table = channel.dictionary!;
        if (!table.TryGetValue(type, out var e))
        {
            e = new Event(type);
            table[type] = e;
        }
        e.AddListener(listener);
    }

    public static void RemoveEventListener(TType type, Action<TResponse> listener)
    {
        var channel = Instance;
        if (channel == null) return;
        if (channel.dictionary!.TryGetValue(type, out var e)) e.RemoveListener(listener);
    }

    public static void InvokeEvent(TType type, TResponse response)
    {
        var channel = Instance;
        if (channel == null) return;
        if (channel.dictionary!.TryGetValue(type, out var e)) e.Invoke(response);
    }
}

using Brimvale.Events;
using Whistlestop.Engine;

namespace Brimvale;

/// <summary>The end of each fade. Lives on the current scene's <see cref="Transition"/>, so its listeners go with that scene.</summary>
public sealed class TransitionEvent : EventChannel<TransitionEvent, TransitionEvent.Type, TransitionEvent.Response>, IChannelHost
{
    public enum Type
    {
        FADE_IN_COMPLETE = 0,
        FADE_OUT_COMPLETE = 1,
    }

    /// <summary>Carries nothing; the kind says it all.</summary>
    public sealed class Response
    {
    }

    public static Component? FindHost() => FindObjectOfType<Transition>();

    public static void LogMissingHost() => Debug.LogError("Transition object is not exist!");
}

namespace Whistlestop.Engine;

/// <summary>
/// The main loop's context as seen from one object's steps: a routine started there captures it, so its
/// continuations carry their owner and the loop drops them once the owner is destroyed.
/// </summary>
internal sealed class ObjectContext(MainLoopContext loop, GameObject owner) : SynchronizationContext
{
    public GameObject Owner => owner;

    public override void Post(SendOrPostCallback d, object? state) => loop.Post(d, state, this);

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Send would block the main loop.");

    public override SynchronizationContext CreateCopy() => this;
}

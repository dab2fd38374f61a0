namespace Whistlestop.Engine;

/// <summary>
/// Runs async continuations on the main loop: whatever is posted (from any thread) waits until the frame's
/// routine pass, so a routine that awaits an HTTP exchange resumes between per-frame steps like everything else.
/// A routine started in an object's step belongs to that object (it captured the object's own context, see
/// <see cref="ObjectContext"/>) and is abandoned, its continuations dropped, once the object is destroyed.
/// </summary>
public sealed class MainLoopContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback Callback, object? State, SynchronizationContext Context)> queue = new();
    private readonly List<(SendOrPostCallback Callback, object? State, SynchronizationContext Context)> running = new();

    public override void Post(SendOrPostCallback d, object? state) => Post(d, state, this);

    internal void Post(SendOrPostCallback d, object? state, SynchronizationContext context)
    {
        lock (queue) queue.Enqueue((d, state, context));
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Send would block the main loop.");

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount
    {
        get
        {
            lock (queue) return queue.Count;
        }
    }

    /// <summary>Runs what was posted before this call; posts made while running wait for the next frame.</summary>
    public void Pump()
    {
        lock (queue)
        {
            while (queue.Count > 0) running.Add(queue.Dequeue());
        }
        for (int i = 0; i < running.Count; i++)
        {
            var (callback, state, context) = running[i];
            if (context is ObjectContext { Owner.IsDestroyed: true }) continue;
            // The routine's next await captures the same owner again.
            SetSynchronizationContext(context);
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                Debug.LogError($"Routine failed: {e}");
            }
        }
        SetSynchronizationContext(this);
        running.Clear();
    }
}

using System.Runtime.InteropServices;
using System.Collections.Concurrent;

namespace Whistlestop.Portal.Accounts;

/// <summary>
/// Runs password hashes on a few threads of its own, queued beyond them up to a bound, so that a storm of logins
/// takes those threads and no more: every other call keeps the rest of the machine. Past the bound a hash is not
/// queued at all, and its request is answered 503.
/// </summary>
public sealed class HashingPool : IDisposable
{
    private readonly BlockingCollection<Action> queue;
    private readonly int threads;
    private int started;

    public HashingPool(int threads, int queued)
    {
        this.threads = Math.Max(1, threads);
        queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), Math.Max(1, queued));
    }

    /// <summary>The number of hashes that run at once by default: half the cores, at least one.</summary>
    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Runs <paramref name="hash"/> on the pool; null when the queue is full and it was not taken.</summary>
    public Task<T>? TryRun<T>(Func<T> hash)
    {
        // The threads start with the first hash, so a portal that never checks a password never has them.
        if (Volatile.Read(ref started) == 0 && Interlocked.Exchange(ref started, 1) == 0)
            for (var i = 0; i < threads; i++)
                new Thread(Work) { IsBackground = true, Name = "password hashing" }.Start();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try
            {
                done.SetResult(hash());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
        try
        {
            return queue.TryAdd(Run) ? done.Task : null;
        }
        catch (InvalidOperationException)
        {
            return null; // stopping
        }
    }

    private void Work()
    {
        Yield();
        foreach (var item in queue.GetConsumingEnumerable())
            item();
    }

    // A hash may wait a little; the other calls should not. On Linux each thread has its own nice value, and raising
    // it needs no privilege, so under a storm the scheduler gives the cores to the request threads first.
    private static void Yield()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = SetPriority(0, GetThreadId(), 10);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // An older C library: the hashes keep the ordinary priority.
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    public void Dispose() => queue.CompleteAdding();
}

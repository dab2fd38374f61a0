namespace Whistlestop.Engine;

public interface IBrowser
{
    /// <summary>
    /// Opens the address; the task says, once it is known, whether a browser came up with it (false when none could
    /// be started or it gave up at once). It never waits on the caller's thread.
    /// </summary>
    Task<bool> Open(Uri address);
}

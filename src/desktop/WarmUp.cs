using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>
/// Takes the first-use cost of the protected store off the main thread: the first time through, its key ring,
/// crypto and files took over a tenth of a second, on the main thread, before the intro could show (the signing
/// constant is read from the store before the first scene). A throwaway store in a private temporary folder is
/// written and read back on a worker thread while the window opens; the game's own store is not touched, and the
/// folder is deleted afterwards.
/// </summary>
internal static class WarmUp
{
    public static Task Start() => Task.Run(static () =>
    {
        string folder = Path.Combine(Path.GetTempPath(), "whistlestop-warm-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            new ProtectedStore(folder).Set("warm", "up");
            // A second store reads the key ring and the values from the files, as a later start does.
            _ = new ProtectedStore(folder).Get("warm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // Only time is at stake: the real store reports its own faults when the game opens it.
        }
        finally
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    });
}

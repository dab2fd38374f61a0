using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>
/// Takes first-use costs off the main thread, on workers. The protected store, from the start, while the window
/// opens: the first time through, its key ring, crypto and files took over a tenth of a second, and the signing
/// constant is read from it before the first scene is shown; a throwaway store in a private temporary folder is
/// written and read back, the game's own store is not touched, and the folder is deleted afterwards. The HTTP
/// stack, once the window shows its first frame (nothing needs it sooner): the home scene's first request set it up
/// on the main thread.
/// </summary>
internal static class WarmUp
{
    public static Task StartStore() => Task.Run(WarmStore);

    public static Task StartHttp() => Task.Run(WarmHttpAsync);

    /// <summary>
    /// The log's first line made the console's writer (the terminal's set-up) and the first date in the current
    /// culture (its data) on the main thread: about 30 ms. Both are made once per process, whoever asks first.
    /// </summary>
    public static Task StartLog() => Task.Run(static () =>
    {
        _ = Console.Out;
        _ = DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.CurrentCulture);
    });

    private static void WarmStore()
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
    }

    /// <summary>A request to a closed loopback port goes through the same code as the client's and is refused at once.</summary>
    private static async Task WarmHttpAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using var content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            using var answer = await http.PostAsync(new Uri("http://127.0.0.1:1/"), content).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
        }
    }
}

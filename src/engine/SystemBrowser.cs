using System.Diagnostics;

namespace Whistlestop.Engine;

/// <summary>
/// Hands the address to the desktop's opener as one argument, never through a shell. What the opener and the browser
/// it starts print goes nowhere near the game's console: their output is read and dropped. An opener that ends with
/// a failure within <see cref="Settle"/> opened nothing (xdg-open with no browser that will run, or a browser that
/// refuses to start); one still running by then is taken to have opened a window.
/// </summary>
/// <param name="opener">The program to run; the platform's own (xdg-open, open) when null.</param>
public sealed class SystemBrowser(string? opener = null) : IBrowser
{
    public static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);

    public Task<bool> Open(Uri address)
    {
        Process? process;
        try
        {
            if (OperatingSystem.IsWindows() && opener == null)
            {
                using var shell = Process.Start(new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true });
                return Task.FromResult(true);
            }
            var start = new ProcessStartInfo(opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(address.AbsoluteUri);
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogWarning($"Could not open {address.AbsoluteUri}: {e.Message}");
            return Task.FromResult(false);
        }
        if (process == null)
        {
            Debug.LogWarning($"Could not open {address.AbsoluteUri}: the opener did not start.");
            return Task.FromResult(false);
        }
        process.StandardInput.Close();
        // Drained to the end, so a talkative browser never blocks on a full pipe (its children may hold it open
        // long after the opener is gone; the reads then end with them).
        _ = Drain(process.StandardOutput.BaseStream);
        _ = Drain(process.StandardError.BaseStream);
        return JudgeAsync(process, address);
    }

    private static async Task Drain(Stream output)
    {
        try
        {
            await output.CopyToAsync(Stream.Null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        finally
        {
            await output.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static async Task<bool> JudgeAsync(Process process, Uri address)
    {
        using var settle = new CancellationTokenSource(Settle);
        try
        {
            await process.WaitForExitAsync(settle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The browser itself in the foreground, most likely, with its window open; it is left to run.
            _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return true;
        }
        int code = process.ExitCode;
        process.Dispose();
        if (code == 0) return true;
        Debug.LogWarning($"The browser did not open {address.AbsoluteUri}: the opener ended with status {code}.");
        return false;
    }
}

/*
 * Runs the portal's program as a child process, either to its end with RunAsync or as a server
 * with ServeAsync. Both build their start settings through Info. ServeAsync collects the output
 * line by line and returns once a line names the listening address, so Address is set on the
 * instance a caller receives. The caller must dispose that instance, which kills a server that is
 * still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Whistlestop.Portal.Tests;

/// <summary>The portal program run as its own process, the way `dotnet run --project src/portal` runs it.</summary>
public sealed partial class PortalProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the event handlers for both output streams, which may run on different threads, so
    /// reads and writes lock the list itself.
    /// </summary>
    private readonly List<string> output = [];

    private PortalProcess(Process process) => this.process = process;

    public static string Program => Path.Combine(AppContext.BaseDirectory, "whistlestop-portal.dll");

    public Uri? Address { get; private set; }

    public string Output
    {
        get { lock (output) return string.Join("\n", output); }
    }

    public int Id => process.Id;

    public static ProcessStartInfo Info(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Program);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        // The child inherits the environment of the test run, so settings that would change the
        // portal are removed first. The caller's values are applied afterwards and may set the
        // same names again.
        info.Environment.Remove("WHISTLESTOP_PLANCK");
        info.Environment.Remove("ASPNETCORE_URLS");
        info.Environment.Remove("Portal__ConnectionString");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        return info;
    }

    /// <summary>Runs a command to its end, feeding <paramref name="input"/> to its standard input.</summary>
    public static async Task<(int Code, string Output)> RunAsync(IEnumerable<string> args, string input, IDictionary<string, string>? environment = null)
    {
        using var process = Process.Start(Info(args, environment))!;
        await process.StandardInput.WriteAsync(input);
        // Closing the stream signals the end of input, so a command that reads on does not wait
        // for more.
        process.StandardInput.Close();
        // Both streams are read while the process runs. If they were read only after its exit, a
        // full pipe could block the child and it would never end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>Starts the server and waits until it says where it listens.</summary>
    public static async Task<PortalProcess> ServeAsync(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var portal = new PortalProcess(Process.Start(Info(args, environment))!);
        // The waiting code resumes on another thread instead of inside the output handler that
        // completes the task.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            // A null line marks the end of the stream.
            if (line is null)
                return;
            lock (portal.output) portal.output.Add(line);
            var match = Listening().Match(line);
            // The Try form lets the first outcome win: a second address line, or an exit after a
            // good start, changes nothing.
            if (match.Success)
                listening.TrySetResult(new Uri(match.Groups[1].Value));
        }
        portal.process.OutputDataReceived += (_, e) => Line(e.Data);
        portal.process.ErrorDataReceived += (_, e) => Line(e.Data);
        portal.process.BeginOutputReadLine();
        portal.process.BeginErrorReadLine();
        // Process raises Exited only when this is set. An early exit then fails the wait at once,
        // with the output in the message, instead of after the full minute.
        portal.process.EnableRaisingEvents = true;
        portal.process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The portal ended: " + portal.Output));
        portal.Address = await listening.Task.WaitAsync(TimeSpan.FromMinutes(1));
        return portal;
    }

    /// <summary>SIGKILL: no shutdown code of the portal runs.</summary>
    public void KillHard()
    {
        process.Kill(entireProcessTree: false);
        // Kill only requests the end; waiting for it lets the caller open the portal's files
        // straight afterwards.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
            KillHard();
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();
}

using System.Diagnostics;
using System.Security.Cryptography;
using Tmds.DBus.Protocol;

namespace Whistlestop.Engine.Tests;

/// <summary>
/// A D-Bus session bus of this test's own, with nothing on it that starts by itself, and on request GNOME's keyring
/// serving the Secret Service on it, unlocked with a password made for this run and handed over on standard input
/// (never written down). Both daemons are this fixture's children, stopped by their pids; their files live in a
/// folder of its own, so fixtures side by side (tests in parallel) never meet.
/// </summary>
public sealed class PrivateKeyring : IDisposable
{
    private readonly string folder;
    private readonly Process bus;
    private Process? keyring;

    private PrivateKeyring(string folder, Process bus, string address)
    {
        this.folder = folder;
        this.bus = bus;
        Address = address;
    }

    public string Address { get; }

    /// <summary>Why no keyring can be had here, or null when one can.</summary>
    public static string? Missing { get; } = Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "the Secret Service is looked for on Linux only";
        foreach (var tool in new[] { "dbus-daemon", "gnome-keyring-daemon" })
            if (!Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, tool))))
                return $"{tool} is not installed (tools/install-deps test installs it)";
        return null;
    }

    /// <summary>
    /// A bare bus, with the keyring on it unless <paramref name="withKeyring"/> is false; <paramref name="unlocked"/>
    /// false starts it as a login without a password would: no keyring unlocked, none even made.
    /// </summary>
    public static PrivateKeyring Start(bool withKeyring = true, bool unlocked = true)
    {
        Skip.If(Missing != null, Missing);
        var folder = Directory.CreateTempSubdirectory("whistlestop-bus-").FullName;
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $"--config-file={config}", "--nofork", "--print-address=1" }) start.ArgumentList.Add(a);
        var bus = Process.Start(start)!;
        bus.ErrorDataReceived += (_, _) => { };
        bus.BeginErrorReadLine();
        var address = bus.StandardOutput.ReadLineAsync();
        if (!address.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(address.Result))
        {
            Stop(bus);
            Directory.Delete(folder, recursive: true);
            throw new InvalidOperationException("the private session bus did not start");
        }
        var fixture = new PrivateKeyring(folder, bus, address.Result.Trim());
        if (withKeyring && !OperatingSystem.IsWindows()) fixture.StartKeyring(unlocked);
        return fixture;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void StartKeyring(bool unlocked)
    {
        var home = Path.Combine(folder, "home");
        var runtime = Path.Combine(folder, "run");
        Directory.CreateDirectory(home, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = new ProcessStartInfo("gnome-keyring-daemon")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--foreground", "--components=secrets" }) start.ArgumentList.Add(a);
        if (unlocked) start.ArgumentList.Add("--unlock");
        // Its keyrings, sockets and bus are this fixture's, never the user's.
        start.Environment.Clear();
        start.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH");
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        keyring = Process.Start(start)!;
        keyring.OutputDataReceived += (_, _) => { };
        keyring.ErrorDataReceived += (_, _) => { };
        keyring.BeginOutputReadLine();
        keyring.BeginErrorReadLine();
        if (unlocked) keyring.StandardInput.Write(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
        keyring.StandardInput.Close();
        if (!WaitForName("org.freedesktop.secrets", TimeSpan.FromSeconds(15)))
            throw new InvalidOperationException("the keyring did not come onto the private bus");
    }

    private bool WaitForName(string name, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        using var connection = new DBusConnection(Address);
        connection.ConnectAsync().AsTask().Wait(patience);
        while (DateTime.UtcNow < until)
        {
            if (connection.ListServicesAsync().Result.Contains(name)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Stops the keyring in its tracks (SIGSTOP), as a hung one: it takes calls on the bus and answers none until
    /// <see cref="Thaw"/>.
    /// </summary>
    public void Freeze() => Signal(19);

    /// <summary>Lets a frozen keyring go on (SIGCONT): the calls it took are answered now.</summary>
    public void Thaw() => Signal(18);

    private void Signal(int signal)
    {
        if (keyring == null || kill(keyring.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} could not be sent to the keyring");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Stops the keyring, as when it crashes or the session ends, leaving the bus.</summary>
    public void StopKeyring()
    {
        if (keyring != null) Stop(keyring);
        keyring = null;
    }

    private static void Stop(Process process)
    {
        try
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose()
    {
        StopKeyring();
        Stop(bus);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

using System.Diagnostics;

namespace Whistlestop.Engine.Tests;

/// <summary>
/// A small tmpfs that this test alone sees: mounted inside a private mount namespace held open by a sleeping
/// child, and reached from here through that child's root (/proc/&lt;pid&gt;/root), so filling it touches nothing
/// else on the machine and the mount goes away with the child. Tests that need one skip where the machine allows
/// no mount namespace.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly Process holder;
    private readonly string mountPoint;

    private SmallDisk(Process holder, string mountPoint, string path)
    {
        this.holder = holder;
        this.mountPoint = mountPoint;
        Path = path;
    }

    /// <summary>The disk's root as this process reaches it.</summary>
    public string Path { get; }

    /// <summary>Why no disk can be had here, or null when one can.</summary>
    public static string? Missing { get; } = Probe();

    public static SmallDisk Open(int kilobytes)
    {
        Skip.If(Missing != null, Missing);
        return Start(kilobytes) ?? throw new InvalidOperationException("the small disk could not be mounted");
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a private tmpfs needs Linux";
        try
        {
            using var disk = Start(16);
            return disk == null ? "unshare cannot mount a tmpfs in a private namespace here" : null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"unshare cannot be run ({e.Message})";
        }
    }

    private static SmallDisk? Start(int kilobytes)
    {
        var mountPoint = Directory.CreateTempSubdirectory("whistlestop-disk-").FullName;
        // Root may mount in a plain new namespace; anyone else needs a user namespace of their own first.
        var start = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Environment.UserName == "root" ? "-m" : "-rm");
        start.ArgumentList.Add("--propagation=private");
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"mount -t tmpfs -o size={kilobytes}k,mode=0700 tmpfs \"$0\" && echo mounted && exec sleep 600");
        start.ArgumentList.Add(mountPoint);
        var holder = Process.Start(start)!;
        var ready = holder.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(10)) || ready.Result != "mounted")
        {
            Stop(holder);
            Directory.Delete(mountPoint);
            return null;
        }
        return new SmallDisk(holder, mountPoint, $"/proc/{holder.Id}/root{mountPoint}");
    }

    /// <summary>Writes a filler file until the disk answers "no space left", leaving not one byte free.</summary>
    public void Fill()
    {
        // Unbuffered, so a refused write is not tried again when the stream closes.
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
        }
        // The last part-block is taken a byte at a time, so not one byte is left over.
        try
        {
            while (true) filler.WriteByte(0);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Remounts the disk read-only, as a card whose lock is slid or a file system the kernel gave up on.</summary>
    public void MakeReadOnly()
    {
        var start = new ProcessStartInfo("nsenter") { RedirectStandardError = true };
        foreach (var a in new[] { "-t", holder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        if (Environment.UserName != "root")
            foreach (var a in new[] { "-U", "--preserve-credentials" }) start.ArgumentList.Add(a);
        foreach (var a in new[] { "-m", "mount", "-o", "remount,ro", mountPoint }) start.ArgumentList.Add(a);
        using var remount = Process.Start(start)!;
        var error = remount.StandardError.ReadToEnd();
        remount.WaitForExit();
        if (remount.ExitCode != 0) throw new InvalidOperationException($"the small disk could not be made read-only: {error}");
    }

    private static void Stop(Process holder)
    {
        try
        {
            holder.Kill();
            holder.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        holder.Dispose();
    }

    public void Dispose()
    {
        Stop(holder);
        try
        {
            Directory.Delete(mountPoint);
        }
        catch (IOException)
        {
        }
    }
}

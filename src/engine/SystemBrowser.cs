/*
 * Opens an address with the desktop's own handler, chosen by platform, and turns the two expected
 * launch failures into a logged warning and a false result.
 */
using System.Diagnostics;

namespace Whistlestop.Engine;

/// <summary>Hands the address to the desktop's opener as one argument, never through a shell.</summary>
public sealed class SystemBrowser : IBrowser
{
    public bool Open(Uri address)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
                start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(address.AbsoluteUri);
            }
            using var p = Process.Start(start);
            // On Windows the shell can return no process object, for instance when a running
            // browser takes the address, so null still counts as success there.
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"Could not open {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}

using System.Runtime.InteropServices;

namespace Whistlestop.Desktop;

/// <summary>
/// The Windows build opens no console of its own; started from a terminal, its usage text and log lines go to that
/// terminal, as they do on Linux.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32", EntryPoint = "AttachConsole")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}

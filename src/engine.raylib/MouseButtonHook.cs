using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Hears the primary mouse button's presses and releases as the window library delivers them. raylib keeps only
/// the button's state at the end of each event poll, so a press and release that land in one poll (a touchpad
/// tap, a synthetic click) leave no trace; the window library's own callback sees both. raylib's shared library
/// does not export that library's functions, so the setter is found through the library's symbol table, and
/// raylib's callback is chained so its own state stays whole. Where the table cannot be read the hook stays off
/// and the button is read once per frame, as before.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const string Setter = "glfwSetMouseButtonCallback";
    private const string Anchor = "GetWindowHandle";
    private static readonly Queue<bool> Edges = new(8);
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> chained;

    public static bool Installed { get; private set; }

    /// <summary>Installs the hook on raylib's open window; a reason in <paramref name="problem"/> when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return Fail("the window library's symbols are read only on Linux", out problem);
            var path = LoadedLibraryPath("libraylib.so");
            if (path == null) return Fail("raylib's library was not found among the loaded files", out problem);
            var symbols = ElfSymbols.Read(path, Setter, Anchor);
            if (!symbols.TryGetValue(Setter, out ulong setter) || !symbols.TryGetValue(Anchor, out ulong anchor))
                return Fail("raylib's library carries no symbol table", out problem);
            var handle = NativeLibrary.Load(path);
            var anchorAddress = NativeLibrary.GetExport(handle, Anchor);
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)
                (anchorAddress - (nint)anchor + (nint)setter);
            var window = ((delegate* unmanaged[Cdecl]<IntPtr>)anchorAddress)();
            if (window == IntPtr.Zero) return Fail("no window is open", out problem);
            chained = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            return Fail(e.Message, out problem);
        }
    }

    /// <summary>Hands the edges heard since the last frame to the world's input.</summary>
    public static void Drain(InputState input)
    {
        while (Edges.TryDequeue(out bool pressed)) input.QueueButton(pressed);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // 0 is the left button; 1 a press, 0 a release (repeats are not sent for buttons).
        if (button == 0 && action is 0 or 1) Edges.Enqueue(action == 1);
        if (chained != null) chained(window, button, action, mods);
    }

    private static bool Fail(string reason, out string? problem)
    {
        problem = reason;
        return false;
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}

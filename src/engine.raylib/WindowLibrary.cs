using System.Runtime.InteropServices;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Finds functions of the window library (GLFW) that raylib links in but does not export. Its shared library
/// keeps its full symbol table, so an unexported function lies at the same distance from an exported one as in
/// the file. Where the table cannot be read (another platform, a stripped build) nothing is found and callers
/// keep to raylib's own functions.
/// </summary>
internal static class WindowLibrary
{
    private const string Anchor = "GetWindowHandle";
    private const string FileName = "libraylib.so";
    private static Dictionary<string, IntPtr>? found;
    private static string? problem;

    public static readonly string[] Names = ["glfwInit", "glfwGetError", "glfwSetMouseButtonCallback", "glfwMakeContextCurrent", "glfwGetX11Display"];

    /// <summary>The function's address, or zero with the reason in <paramref name="why"/>.</summary>
    public static IntPtr Find(string name, out string? why)
    {
        found ??= Resolve(out problem);
        why = problem;
        if (found.TryGetValue(name, out var address)) return address;
        why ??= $"{name} is not in raylib's symbol table";
        return IntPtr.Zero;
    }

    private static Dictionary<string, IntPtr> Resolve(out string? why)
    {
        var result = new Dictionary<string, IntPtr>(Names.Length);
        why = null;
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                why = "the window library's symbols are read only on Linux";
                return result;
            }
            // Loading by name maps the same file the bindings use; its path comes from the process's own map.
            var handle = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var path = LoadedPath();
            if (path == null)
            {
                why = "raylib's library was not found among the loaded files";
                return result;
            }
            var symbols = ElfSymbols.Read(path, [Anchor, .. Names]);
            if (!symbols.TryGetValue(Anchor, out ulong anchor))
            {
                why = "raylib's library carries no symbol table";
                return result;
            }
            var anchorAddress = NativeLibrary.GetExport(handle, Anchor);
            foreach (var name in Names)
                if (symbols.TryGetValue(name, out ulong at)) result[name] = anchorAddress - (nint)anchor + (nint)at;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            why = e.Message;
        }
        return result;
    }

    private static string? LoadedPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && Path.GetFileName(line.AsSpan(slash)).SequenceEqual(FileName)) return line[slash..];
        }
        return null;
    }
}

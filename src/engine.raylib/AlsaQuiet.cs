using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// ALSA's library writes a dozen lines to stderr for every device it fails to open, on a machine without a sound
/// card as on every start in a container. The game logs one line of its own when it runs silent, so ALSA's lines
/// are turned off: its error handler is replaced by one that drops them. Where there is no ALSA nothing happens.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private const string Library = "libasound.so.2";

    private static bool applied;

    public static void Apply()
    {
        if (applied || !OperatingSystem.IsLinux()) return;
        applied = true;
        // Loaded here and kept: raylib's audio opens the same library later and shares its error handler.
        if (!NativeLibrary.TryLoad(Library, out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Drop);
    }

    // The handler is variadic in C; the extra arguments are simply not read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}

using System.Runtime.InteropServices;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// glibc's allocator keeps what is freed for reuse. Decoded pictures (freed once the renderer has its copy),
/// decoded sounds and freed textures left tens of MiB in the process that were never given back, and every
/// decoding thread had an arena of its own. So large blocks are mapped each on its own (freeing one returns it at
/// once), two arenas serve all threads, and the heap is trimmed after a scene has been built. Elsewhere
/// (another C library, another system) nothing changes.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    /// <summary>Blocks from this size on get a mapping of their own: a 512 × 512 picture is 1 MiB.</summary>
    public const int OwnMappingBytes = 256 * 1024;

    private static bool available = OperatingSystem.IsLinux();

    /// <summary>Call before anything large is allocated (before the first picture is decoded).</summary>
    public static void Configure()
    {
        if (!available) return;
        try
        {
            _ = mallopt(MmapThreshold, OwnMappingBytes);
            _ = mallopt(TrimThreshold, OwnMappingBytes);
            _ = mallopt(ArenaMax, 2);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            available = false;
        }
    }

    /// <summary>Gives the free pages inside the heap back to the system.</summary>
    public static void Trim()
    {
        if (!available) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            available = false;
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}

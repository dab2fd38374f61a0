using System.Runtime.InteropServices;

namespace Whistlestop.Engine;

/// <summary>
/// Whether a file named by a path relative to the assets folder may be read as an asset: after following every
/// link it must lie inside the folder, and it must be a regular file of bounded size. Anything else (a link to
/// /dev/zero or out of the folder, a FIFO, a huge file) would hang, exhaust memory or load a stranger's file.
/// </summary>
public static partial class AssetFile
{
    /// <summary>Far above any picture, sound or level file the game ships.</summary>
    public const long MaxBytes = 64L << 20;

    // The kernel's own limit on links followed while resolving one path.
    private const int MaxLinks = 40;

    /// <summary>
    /// Why <paramref name="relative"/> may not be read from <paramref name="root"/>, or none. A file that does
    /// not exist inside the folder is no problem here: the loader reports it as missing.
    /// </summary>
    public static string? Problem(string root, string relative)
    {
        if (Path.IsPathRooted(relative)) return "it lies outside the assets folder";
        var realRoot = RealPath(Path.GetFullPath(root));
        var real = RealPath(Path.Join(Path.GetFullPath(root), relative));
        if (realRoot == null || real == null) return $"its links go round or run more than {MaxLinks} deep";
        if (!real.StartsWith(realRoot.TrimEnd('/') + "/", StringComparison.Ordinal)) return "it lies outside the assets folder";
        return FileProblem(real);
    }

    /// <summary>Why the file at <paramref name="fullPath"/> (its links followed) is not a regular file of bounded size, or none; none when it does not exist.</summary>
    public static string? FileProblem(string fullPath)
    {
        var info = new FileInfo(fullPath);
        if (!info.Exists) return null;
        if (IsRegular(fullPath) == false) return "it is not a regular file";
        if (info.Length > MaxBytes) return $"it is larger than {MaxBytes >> 20} MiB";
        return null;
    }

    /// <summary>
    /// The path with every link resolved the way the kernel resolves it, ".." after the link it follows; none when
    /// the links go round.
    /// </summary>
    private static string? RealPath(string absolute)
    {
        var pending = new Stack<string>();
        Push(pending, absolute);
        var current = "/";
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? "/";
                continue;
            }
            var next = Path.Join(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target)) current = "/";
            Push(pending, target);
        }
        return current;
    }

    private static void Push(Stack<string> pending, string path)
    {
        var parts = path.Split('/');
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    /// <summary>From the file's stat mode where the C library can tell; none where it cannot.</summary>
    private static bool? IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // struct stat's st_mode: after st_dev, st_ino and st_nlink on x86-64, after st_dev and st_ino on arm64.
        int offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0) return null;
        var buffer = new byte[256];
        try
        {
            if (Stat(path, buffer) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        const uint TypeMask = 0xF000, Regular = 0x8000;
        return (BitConverter.ToUInt32(buffer, offset) & TypeMask) == Regular;
    }

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] buffer);
}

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

    private const string Outside = "it lies outside the assets folder";

    /// <summary>
    /// Why <paramref name="relative"/> may not be read from <paramref name="root"/>, or none. A file that does
    /// not exist inside the folder is no problem here: the loader reports it as missing.
    /// </summary>
    public static string? Problem(string root, string relative) =>
        Problem(Path.GetFullPath(root), relative, PathRules.Current, static path => new FileInfo(path).LinkTarget, out var real)
        ?? FileProblem(real!);

    /// <summary>
    /// The file an asset name stands for: the name's '/' spelled as this system's separator, so the path the
    /// check follows, the one the loader opens and the one the log shows are one and the same.
    /// </summary>
    public static string FullPath(string root, string relative) => PathRules.Current.Join(root, relative);

    /// <summary>
    /// The path check alone, spelled by <paramref name="rules"/>: why the name is refused, or none with the file
    /// it comes to (every link followed through <paramref name="linkTarget"/>) in <paramref name="real"/>.
    /// <paramref name="fullRoot"/> is absolute.
    /// </summary>
    internal static string? Problem(string fullRoot, string relative, PathRules rules, Func<string, string?> linkTarget, out string? real)
    {
        real = null;
        if (rules.IsRooted(relative)) return Outside;
        var realRoot = RealPath(fullRoot, rules, linkTarget);
        var file = RealPath(rules.Join(fullRoot, relative), rules, linkTarget);
        if (realRoot == null || file == null) return $"its links go round or run more than {MaxLinks} deep";
        var inside = realRoot[^1] == rules.Separator ? realRoot : realRoot + rules.Separator;
        if (!file.StartsWith(inside, rules.Comparison)) return Outside;
        foreach (var part in rules.Parts(file[inside.Length..]))
            if (rules.IsDeviceName(part)) return "it is not a regular file";
        real = file;
        return null;
    }

    /// <summary>
    /// The path with every link resolved the way the system resolves it (on Linux ".." after the link it follows,
    /// on Windows ".." taken away from the text first); none when the links go round.
    /// </summary>
    private static string? RealPath(string absolute, PathRules rules, Func<string, string?> linkTarget)
    {
        var (root, rest) = rules.Split(absolute);
        if (root == null) throw new ArgumentException($"{absolute} is not an absolute path", nameof(absolute));
        var pending = new Stack<string>();
        Push(pending, rest, rules);
        var current = new List<string>();
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == "..")
            {
                if (current.Count > 0) current.RemoveAt(current.Count - 1);
                continue;
            }
            current.Add(part);
            var target = linkTarget(Spell(root, current, rules));
            if (target == null) continue;
            if (++links > MaxLinks) return null;
            current.RemoveAt(current.Count - 1);
            var (targetRoot, targetRest) = rules.Split(target, drive: root.Length == 3 && root[1] == ':' ? root : null);
            if (targetRoot != null)
            {
                root = targetRoot;
                current.Clear();
            }
            Push(pending, targetRest, rules);
        }
        return Spell(root, current, rules);
    }

    private static string Spell(string root, List<string> parts, PathRules rules) => root + string.Join(rules.Separator, parts);

    private static void Push(Stack<string> pending, string path, PathRules rules)
    {
        var parts = rules.Parts(path);
        if (rules.TextualDotDot) parts = WithoutDotDot(parts);
        for (int i = parts.Count - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    /// <summary>"name/.." taken away as text; the ".." that climb above the start are kept.</summary>
    private static List<string> WithoutDotDot(List<string> parts)
    {
        var kept = new List<string>(parts.Count);
        foreach (var part in parts)
        {
            if (part == ".." && kept.Count > 0 && kept[^1] != "..") kept.RemoveAt(kept.Count - 1);
            else kept.Add(part);
        }
        return kept;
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

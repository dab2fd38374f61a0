namespace Whistlestop.Engine;

/// <summary>
/// How one operating system spells a path: its separators, what makes a path absolute and what its root is,
/// whether names differ only by case, and whether ".." is taken away before links are followed. Windows takes
/// both '\' and '/', roots a path at a drive ("C:\") or a share ("\\server\share\"), and removes "name\.." from the
/// text before the file system sees it; Linux has one separator and one root, and the kernel walks ".." after the
/// link it follows. The asset check spells paths by these rules, so either set can be tested on any machine.
/// </summary>
public sealed class PathRules
{
    public static readonly PathRules Unix = new('/', '/', ignoreCase: false, textualDotDot: false);
    public static readonly PathRules Windows = new('\\', '/', ignoreCase: true, textualDotDot: true);

    /// <summary>The rules of the system this process runs on.</summary>
    public static PathRules Current { get; } = OperatingSystem.IsWindows() ? Windows : Unix;

    private readonly char[] separators;

    private PathRules(char separator, char alternative, bool ignoreCase, bool textualDotDot)
    {
        Separator = separator;
        separators = separator == alternative ? [separator] : [separator, alternative];
        Comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        TextualDotDot = textualDotDot;
    }

    public char Separator { get; }

    public StringComparison Comparison { get; }

    /// <summary>Whether "name/.." is removed from the text before any link is followed.</summary>
    public bool TextualDotDot { get; }

    public bool IsSeparator(char c) => Array.IndexOf(separators, c) >= 0;

    /// <summary>The parts between separators, empty ones and "." left out.</summary>
    public List<string> Parts(string path)
    {
        var parts = new List<string>();
        foreach (var part in path.Split(separators, StringSplitOptions.RemoveEmptyEntries))
            if (part != ".") parts.Add(part);
        return parts;
    }

    /// <summary>
    /// The root an absolute path starts with, spelled with <see cref="Separator"/> and ending in it ("/", "C:\",
    /// "\\server\share\"), and what follows it; no root when the path is relative. A path that starts with one
    /// separator on Windows hangs off the current drive, whose root <paramref name="drive"/> gives.
    /// </summary>
    public (string? Root, string Tail) Split(string path, string? drive = null)
    {
        if (this == Unix) return path.StartsWith('/') ? ("/", path.TrimStart('/')) : (null, path);
        // A link's target may come in the long form, "\\?\C:\..." or "\??\C:\...": the same place as "C:\...".
        if (path.Length >= 4 && IsSeparator(path[0]) && (IsSeparator(path[1]) || path[1] == '?') && path[2] == '?' && IsSeparator(path[3]))
        {
            var after = path[4..];
            if (after.StartsWith("UNC", StringComparison.OrdinalIgnoreCase) && after.Length > 3 && IsSeparator(after[3]))
                return Split(Separator.ToString() + Separator + after[4..]);
            return Split(after);
        }
        if (path.Length >= 2 && char.IsAsciiLetter(path[0]) && path[1] == ':')
        {
            // "C:name" is relative to the drive's current folder: not a root of its own, and never an asset name.
            if (path.Length == 2 || !IsSeparator(path[2])) return (null, path);
            return (char.ToUpperInvariant(path[0]) + ":" + Separator, path[3..]);
        }
        if (path.Length >= 2 && IsSeparator(path[0]) && IsSeparator(path[1]))
        {
            // A share: the server and the share are the root.
            var parts = path.Split(separators);
            if (parts.Length < 4) return (Separator.ToString() + Separator + string.Join(Separator, parts.Skip(2)) + Separator, "");
            var root = Separator.ToString() + Separator + parts[2] + Separator + parts[3] + Separator;
            return (root, string.Join(Separator, parts.Skip(4)));
        }
        if (path.Length >= 1 && IsSeparator(path[0])) return (drive ?? Separator.ToString(), path.TrimStart(separators));
        return (null, path);
    }

    /// <summary>Whether the path names a place without the current folder: a root, or (on Windows) a drive.</summary>
    public bool IsRooted(string path) =>
        path.Length > 0 && (IsSeparator(path[0]) || (this == Windows && path.Length >= 2 && char.IsAsciiLetter(path[0]) && path[1] == ':'));

    /// <summary>The folder and the name joined with this system's separator, the name's own separators turned into it.</summary>
    public string Join(string folder, string name)
    {
        var spelled = Separator == '/' ? name : name.Replace('/', Separator);
        if (folder.Length == 0) return spelled;
        return IsSeparator(folder[^1]) ? folder + spelled : folder + Separator + spelled;
    }

    /// <summary>
    /// Windows' names of devices: a file so named, whatever its extension, opens the console, a port or the null
    /// device on older systems rather than a file.
    /// </summary>
    public bool IsDeviceName(string part)
    {
        if (this != Windows) return false;
        var name = part.TrimEnd(' ', '.');
        int dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        name = name.TrimEnd(' ');
        if (name.Length == 3) return name.ToUpperInvariant() is "CON" or "PRN" or "AUX" or "NUL";
        return name.Length == 4 && (name.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || name.StartsWith("LPT", StringComparison.OrdinalIgnoreCase))
            && name[3] is >= '0' and <= '9' or '¹' or '²' or '³';
    }
}

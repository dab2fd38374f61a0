/*
 * Checks how asset names are resolved and confined to their root, and where the data folder lies,
 * under Windows and Unix path rules. The rule set is passed in as an argument, so both systems'
 * cases run on either one; a single assertion on the running system's own separator is the
 * exception. Asset cases go through one helper, which answers link lookups from a dictionary and
 * returns the refusal text beside the resolved path. An accepted name has a null problem and a
 * real path, and a refused one the reverse.
 */
namespace Whistlestop.Engine.Tests;

/// <summary>
/// The asset check and the data folder spelled by each system's path rules, on a small map of links in place of a
/// file system, so Windows' rules are held to on any machine. The real file system under Linux's rules is in
/// <see cref="AssetTests"/>.
/// </summary>
public class PlatformPathTests
{
    /// <summary>
    /// Part of the refusal text, matched with Contains, so the wording around it can change without
    /// breaking these tests.
    /// </summary>
    private const string Outside = "outside the assets folder";

    private static (string? Problem, string? Real) Check(PathRules rules, string root, string relative, params (string Link, string Target)[] links)
    {
        // Link paths are compared the way the rules compare names, so under Windows' rules a link
        // is found whatever its case. Two links that differ only in case would then be duplicate
        // keys, and ToDictionary would throw.
        var map = links.ToDictionary(l => l.Link, l => l.Target, rules.Comparison == StringComparison.Ordinal ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);
        // A path missing from the map yields null, which tells the check that it is not a link.
        var problem = AssetFile.Problem(root, relative, rules, path => map.GetValueOrDefault(path), out var real);
        return (problem, real);
    }

    // Asset names are written with '/', as the game's files and code name them.
    public static TheoryData<string, string, string> WindowsNamesInside => new()
    {
        { @"Z:\tmp\win-pub\assets", "pictures/home/cloud.png", @"Z:\tmp\win-pub\assets\pictures\home\cloud.png" },
        { @"Z:\tmp\win-pub\assets\", @"pictures\home/cloud.png", @"Z:\tmp\win-pub\assets\pictures\home\cloud.png" },
        { @"C:\Games\Whistlestop\assets", "levels/meadow/./level.json", @"C:\Games\Whistlestop\assets\levels\meadow\level.json" },
        { @"\\server\share\assets", "sounds/click.wav", @"\\server\share\assets\sounds\click.wav" },
        { @"C:\Games\assets", "pictures/console.png", @"C:\Games\assets\pictures\console.png" },
    };

    /// <summary>
    /// Each row is root, name and expected path. A trailing separator on the root is not doubled, a
    /// "." step disappears, and "console.png" passes because only the whole name before the
    /// extension counts as a device, not its first letters.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowsNamesInside))]
    public void On_windows_a_name_with_either_separator_lies_inside_and_is_spelled_with_backslashes(string root, string relative, string real)
    {
        Assert.Equal((null, real), Check(PathRules.Windows, root, relative));
    }

    /// <summary>
    /// Each row is a name, the target of a link placed at "elsewhere" (empty for no link) and part
    /// of the expected reason. A relative target starts from the link's own folder, so
    /// "..\..\outside" ends at C:\outside. The link to itself must end in a refusal, not an endless
    /// loop. Device names match in any case, with an extension or a space after them, and also when
    /// only the link's target names one.
    /// </summary>
    public static TheoryData<string, string, string> WindowsNamesRefused => new()
    {
        { "../outside/x.png", "", Outside },
        { @"pictures\..\..\x.png", "", Outside },
        { @"C:\Windows\x.png", "", Outside },
        { @"\Windows\x.png", "", Outside },
        { "/x.png", "", Outside },
        { "C:x.png", "", Outside },
        { @"\\server\share\x.png", "", Outside },
        { "elsewhere/x.png", @"D:\outside", Outside },
        { "elsewhere/x.png", @"\outside", Outside },
        { "elsewhere/x.png", @"\\?\D:\outside", Outside },
        { "elsewhere/x.png", @"..\..\outside", Outside },
        { "elsewhere/x.png", @"elsewhere", "links" },
        { "pictures/con.png", "", "not a regular file" },
        { "pictures/NUL", "", "not a regular file" },
        { "pictures/Com1.txt", "", "not a regular file" },
        { "pictures/lpt9 .wav", "", "not a regular file" },
        { "elsewhere", @"C:\Games\assets\aux.ogg", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(WindowsNamesRefused))]
    public void On_windows_a_name_that_leaves_the_folder_or_opens_a_device_is_refused(string relative, string link, string reason)
    {
        var links = link.Length == 0 ? [] : new[] { (@"C:\Games\assets\elsewhere", link) };

        var (problem, real) = Check(PathRules.Windows, @"C:\Games\assets", relative, links);

        Assert.Contains(reason, problem);
        // No path comes back with a refusal, so a caller that ignored the reason would have
        // nothing to open.
        Assert.Null(real);
    }

    [Fact]
    public void On_windows_links_inside_are_followed_whatever_their_spelling_and_case()
    {
        (string, string)[] links =
        [
            (@"C:\Games\assets\alias", @"c:\games\ASSETS\pictures"),
            (@"C:\Games\assets\long", @"\\?\C:\Games\assets\pictures"),
            (@"C:\Games\assets\pictures\up", @"..\sounds"),
        ];
        // The result keeps the target's spelling of the folders, apart from the drive letter,
        // which comes back in upper case. The target still counts as inside because the comparison
        // with the root ignores case.
        Assert.Equal((null, @"C:\games\ASSETS\pictures\x.png"), Check(PathRules.Windows, @"C:\Games\assets", "alias/x.png", links));
        // The "\\?\" prefix is taken off the target before it is compared with the root, and it
        // does not appear in the result.
        Assert.Equal((null, @"C:\Games\assets\pictures\x.png"), Check(PathRules.Windows, @"C:\Games\assets", "long/x.png", links));
        Assert.Equal((null, @"C:\Games\assets\sounds\x.wav"), Check(PathRules.Windows, @"C:\Games\assets", "pictures/up/x.wav", links));
        // The assets folder itself may be reached through a link, as an installed copy can be.
        Assert.Equal((null, @"D:\real\assets\x.png"),
            Check(PathRules.Windows, @"C:\Games\assets", "x.png", (@"C:\Games", @"D:\real")));
    }

    [Fact]
    public void Windows_takes_name_dotdot_away_before_links_and_linux_after_them()
    {
        // "sub" leads out of the folder; "sub/../x.png" is the folder's own x.png on Windows, and outside's on Linux.
        var windows = Check(PathRules.Windows, @"C:\Games\assets", "sub/../x.png", (@"C:\Games\assets\sub", @"D:\outside\deep"));
        // Here the link is followed first: "sub" becomes /outside/deep, ".." climbs to /outside,
        // and the name ends at /outside/x.png.
        var linux = Check(PathRules.Unix, "/games/assets", "sub/../x.png", ("/games/assets/sub", "/outside/deep"));

        Assert.Equal((null, @"C:\Games\assets\x.png"), windows);
        Assert.Contains(Outside, linux.Problem);
    }

    [Fact]
    public void On_linux_a_backslash_is_part_of_a_name_and_device_names_are_plain_files()
    {
        // The backslash survives in the result because the name is a single component, not a
        // folder and a file.
        Assert.Equal((null, @"/games/assets/pictures\x.png"), Check(PathRules.Unix, "/games/assets", @"pictures\x.png"));
        Assert.Equal((null, "/games/assets/pictures/con.png"), Check(PathRules.Unix, "/games/assets", "pictures/con.png"));
        Assert.Contains(Outside, Check(PathRules.Unix, "/games/assets", "/etc/passwd").Problem);
    }

    [Fact]
    public void An_asset_path_is_spelled_with_this_systems_separator()
    {
        Assert.Equal(@"C:\Games\assets\pictures\home\cloud.png", PathRules.Windows.Join(@"C:\Games\assets", "pictures/home/cloud.png"));
        Assert.Equal("/games/assets/pictures/home/cloud.png", PathRules.Unix.Join("/games/assets/", "pictures/home/cloud.png"));
        // Uses the running system's own rules, so the expected path is built with Path.Combine
        // instead of being written out.
        Assert.Equal(Path.Combine(Assets.Root, "pictures", "home", "cloud.png"), Assets.PathOf("pictures/home/cloud.png"));
    }

    /// <summary>
    /// Each row is whether Windows' rules apply, the configured data home, the user's home and the
    /// expected folder. An empty data home counts as unset, and the folder is then built from the
    /// user's home.
    /// </summary>
    public static TheoryData<bool, string?, string, string> DataFolders => new()
    {
        { true, @"C:\Users\Ann\AppData\Local", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Local\Whistlestop" },
        { true, "", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Local\Whistlestop" },
        { false, "/home/ann/.data", "/home/ann", "/home/ann/.data/Whistlestop" },
        { false, null, "/home/ann", "/home/ann/.local/share/Whistlestop" },
        { false, "", "/home/ann", "/home/ann/.local/share/Whistlestop" },
        // The XDG rule: a relative value is ignored.
        { false, "data", "/home/ann", "/home/ann/.local/share/Whistlestop" },
    };

    [Theory]
    [MemberData(nameof(DataFolders))]
    public void The_data_folder_follows_each_systems_rule(bool windows, string? dataHome, string home, string folder)
    {
        Assert.Equal(folder, Application.DefaultDataPath(windows ? PathRules.Windows : PathRules.Unix, dataHome, home));
    }
}

namespace Whistlestop.Engine;

/// <summary>Static access to the current world's platform, data folder and browser (outside a world, the defaults).</summary>
public static class Application
{
    public static RuntimePlatform Platform
    {
        get => World.CurrentOrNull?.Platform ?? WorldDefaults.Platform;
        set
        {
            if (World.CurrentOrNull is { } world) world.Platform = value;
            else WorldDefaults.Platform = value;
        }
    }

    /// <summary>The per-user folder for preferences, credentials, logs and level files.</summary>
    public static string PersistentDataPath
    {
        get => World.CurrentOrNull?.DataPath ?? WorldDefaults.DataPath;
        set
        {
            if (World.CurrentOrNull is { } world) world.DataPath = value;
            else WorldDefaults.DataPath = value;
        }
    }

    /// <summary>Opens http and https addresses in the system browser; the host supplies how.</summary>
    public static IBrowser Browser
    {
        get => World.CurrentOrNull?.Browser ?? WorldDefaults.Browser;
        set
        {
            if (World.CurrentOrNull is { } world) world.Browser = value;
            else WorldDefaults.Browser = value;
        }
    }

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.MacEditor or RuntimePlatform.LinuxEditor;

    public static bool IsTouchDevice => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>Asks the host to close the app after this frame.</summary>
    public static void Quit() => World.Current.RequestQuit();

    /// <summary>
    /// Refuses anything but an absolute http or https address, so a stored or received text never runs a program.
    /// The task is true once a browser came up with the address, false when it was refused or none did; it
    /// completes off the caller's thread when the browser takes a while to tell.
    /// </summary>
    public static Task<bool> OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Refused to open \"{url}\": only http and https addresses are opened.");
            return Task.FromResult(false);
        }
        return Browser.Open(uri);
    }

    public static RuntimePlatform CurrentDesktop() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    public const string DataFolderName = "Whistlestop";

    /// <summary>
    /// Where the game keeps its files for this user: on Windows the user's local application data
    /// (%LOCALAPPDATA%\Whistlestop, not roamed to other machines); elsewhere the XDG data home
    /// ($XDG_DATA_HOME/Whistlestop, or ~/.local/share/Whistlestop where that is unset or not absolute).
    /// </summary>
    public static string DefaultDataPath() =>
        OperatingSystem.IsWindows()
            ? DefaultDataPath(PathRules.Windows, Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            : DefaultDataPath(PathRules.Unix, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The rule above, by the system's path rules: <paramref name="dataHome"/> is the local application data on
    /// Windows and $XDG_DATA_HOME elsewhere, either possibly missing.</summary>
    internal static string DefaultDataPath(PathRules rules, string? dataHome, string home)
    {
        if (string.IsNullOrEmpty(dataHome) || !rules.IsRooted(dataHome))
            dataHome = rules == PathRules.Windows ? rules.Join(home, "AppData/Local") : rules.Join(home, ".local/share");
        return rules.Join(dataHome, DataFolderName);
    }
}

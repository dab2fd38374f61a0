namespace Whistlestop.Engine;

/// <summary>
/// What a new world starts with, and what the front doors answer outside any world: the desktop sets its log, data
/// folder and analytics here before its world exists. Inside a world the world's own values hold.
/// </summary>
internal static class WorldDefaults
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    public static ILogSink Log { get; set; } = new ConsoleLog();

    public static IAnalyticsSink Analytics { get; set; } = new RecordingAnalytics();

    public static IBrowser Browser { get; set; } = new SystemBrowser();

    public static RuntimePlatform Platform { get; set; } = Application.CurrentDesktop();

    public static string DataPath { get; set; } = Application.DefaultDataPath();

    public static string AssetRoot { get; set; } = Assets.FindRoot();

    /// <summary>
    /// Off unless the desktop looks for its session's keyring: a test or a tool never touches the user's, and keeps
    /// secrets in the file store without a word about it.
    /// </summary>
    public static bool LookForSecretService { get; set; }

    public static string? SessionBus { get; set; }
}

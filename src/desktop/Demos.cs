namespace Whistlestop.Desktop;

/// <summary>Demo scenes by name, for `--demo`. Each builder creates the objects of one scene.</summary>
public static class Demos
{
    public static readonly IReadOnlyDictionary<string, Action> All = new Dictionary<string, Action>
    {
        ["platform"] = PlatformDemo.Build,
        ["fallbacks"] = FallbacksDemo.Build,
        ["transforms"] = TransformsDemo.Build,
        ["railroad"] = Game.RailroadDemo.Build,
        ["shell"] = Game.Demos.ShellDemo.Build,
    };
}

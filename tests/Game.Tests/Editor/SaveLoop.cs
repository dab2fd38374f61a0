using Game;

namespace Whistlestop.GameTests.Editor;

/// <summary>
/// Saves the level in a folder over and over, each save one version number further, until it is killed. Every
/// version carries its number in all three files (the level's name, the first node's x, the first track's first
/// x), so a reader can tell whether what it finds is one save or pieces of two. "saved N" follows each save.
/// </summary>
internal static class SaveLoop
{
    public const string Command = "save-loop";

    public static int Run(string folder)
    {
        var level = Game.Level.Load(folder);
        if (level == null) return 1;
        for (int version = 1; ; version++)
        {
            Mark(level, version);
            LevelFolder.Write(level, folder);
            Console.Out.WriteLine($"saved {version}");
        }
    }

    public static void Mark(Level level, int version)
    {
        level.File.name = $"v{version}";
        level.Nodes.dataNode[0].x = version;
        level.Paths.dataPath[0].x[0] = version;
    }

    /// <summary>The version the folder's level is, or why it is none.</summary>
    public static (int Version, string? Problem) VersionOf(Level level)
    {
        if (!level.File.name.StartsWith('v') || !int.TryParse(level.File.name[1..], out int version)) return (-1, $"level name {level.File.name}");
        if (level.Nodes.dataNode[0].x != version) return (version, $"level of version {version}, nodes of version {level.Nodes.dataNode[0].x}");
        if (level.Paths.dataPath[0].x[0] != version) return (version, $"level of version {version}, tracks of version {level.Paths.dataPath[0].x[0]}");
        return (version, null);
    }
}

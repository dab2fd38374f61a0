using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Levels made at home: each a level folder under the data folder's <see cref="FolderName"/> folder, saved there by
/// the level editor. The home scene offers the ones the level checker accepts after the shipped ones; a level is
/// named in the preferences and on its card by <see cref="Prefix"/> and its folder's name, which no shipped level's
/// name can be.
/// </summary>
public static class UserLevels
{
    public const string FolderName = "levels";

    public const string Prefix = "user/";

    /// <summary>Where levels made at home are kept.</summary>
    public static string Root => System.IO.Path.Combine(Application.PersistentDataPath, FolderName);

    public static bool IsUser(string level) => level.StartsWith(Prefix, StringComparison.Ordinal) && Level.IsBareName(level[Prefix.Length..]);

    public static string IdOf(string folderName) => Prefix + folderName;

    /// <summary>The folder of a level made at home, by its id.</summary>
    public static string FolderOf(string level) => System.IO.Path.Combine(Root, level[Prefix.Length..]);

    /// <summary>Whether the folder of that level made at home holds a level file.</summary>
    public static bool Exists(string level) => IsUser(level) && System.IO.File.Exists(LevelFolder.FileOf(FolderOf(level), Level.LevelFileName));

    /// <summary>
    /// The levels made at home that the game can play, by id in the order of their folders' names. Hidden folders
    /// (the editor's copies of unsaved changes) and folders without a level file are passed over; a level that
    /// cannot be read or that the checker refuses is left out, and the log says why.
    /// </summary>
    public static List<(string Id, Level Level)> Playable()
    {
        var found = new List<(string, Level)>();
        string[] folders;
        try
        {
            if (!Directory.Exists(Root)) return found;
            folders = Directory.GetDirectories(Root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The levels made at home in {Root} cannot be listed\n{e.Message}");
            return found;
        }
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            string name = System.IO.Path.GetFileName(folder);
            if (name.StartsWith('.') || !Level.IsBareName(name)) continue;
            if (!System.IO.File.Exists(LevelFolder.FileOf(folder, Level.LevelFileName))) continue;
            var level = Level.Load(folder);
            if (level == null)
            {
                Debug.LogWarning($"The level in {folder} gets no card at home: it cannot be read.");
                continue;
            }
            var problems = LevelValidator.Validate(level);
            if (problems.Count > 0)
            {
                Debug.LogWarning($"The level in {folder} gets no card at home: {string.Join("; ", problems)}");
                continue;
            }
            found.Add((IdOf(name), level));
        }
        return found;
    }
}

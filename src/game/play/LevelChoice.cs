using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The levels the game ships, in the order the home scene offers them, and the one last chosen: a shipped level by
/// its name, or a level made at home by its id (see <see cref="UserLevels"/>).
/// </summary>
public static class LevelChoice
{
    public const string Key = "level";

    public static readonly string[] Shipped = ["meadow", "harbour", "snow"];

    /// <summary>Whether any level has been chosen to play yet; before that no card is framed as the last played.</summary>
    public static bool AnyPlayed => PlayerPrefs.HasKey(Key);

    /// <summary>
    /// The level last chosen, kept in the preferences; the first one when none was, or one no longer there (a level
    /// no longer shipped, or made at home and since deleted).
    /// </summary>
    public static string Current
    {
        get
        {
            var stored = PlayerPrefs.GetString(Key, Shipped[0]);
            return IsOffered(stored) ? stored : Shipped[0];
        }
        set
        {
            if (IsOffered(value)) PlayerPrefs.SetString(Key, value);
        }
    }

    /// <summary>Where the level is read from: the assets for a shipped one, the data folder for one made at home.</summary>
    public static string FolderOf(string level) => UserLevels.IsUser(level) ? UserLevels.FolderOf(level) : Level.FolderOf(level);

    private static bool IsOffered(string level) => Array.IndexOf(Shipped, level) >= 0 || UserLevels.Exists(level);
}

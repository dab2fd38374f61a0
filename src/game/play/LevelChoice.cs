using Whistlestop.Engine;

namespace Game;

/// <summary>The levels the game ships, in the order the home scene offers them, and the one last chosen.</summary>
public static class LevelChoice
{
    public const string Key = "level";

    public static readonly string[] Shipped = ["meadow", "harbour", "snow"];

    /// <summary>The level last chosen, kept in the preferences; the first one when none was, or one no longer shipped.</summary>
    /// <summary>Whether any level has been chosen to play yet; before that no card is framed as the last played.</summary>
    public static bool AnyPlayed => PlayerPrefs.HasKey(Key);

    public static string Current
    {
        get
        {
            var stored = PlayerPrefs.GetString(Key, Shipped[0]);
            return Array.IndexOf(Shipped, stored) >= 0 ? stored : Shipped[0];
        }
        set
        {
            if (Array.IndexOf(Shipped, value) >= 0) PlayerPrefs.SetString(Key, value);
        }
    }
}

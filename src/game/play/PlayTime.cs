using Whistlestop.Engine;

namespace Game;

/// <summary>
/// How long a child may play, as the parents set it (kept in the preferences as <see cref="Key"/>: 0 for no
/// limit, or 10, 20 or 30 minutes), and how much of it has gone: the seconds the game scenes have run since the
/// app started or the train was last woken. It lasts the whole run, across scenes.
/// </summary>
public sealed class PlayTime
{
    public const string Key = "playMinutes";

    public static readonly int[] Choices = [0, 10, 20, 30];

    /// <summary>The run's own.</summary>
    public static PlayTime Current => World.Current.Own<PlayTime>();

    /// <summary>Seconds played towards the limit.</summary>
    public float Played { get; private set; }

    /// <summary>Set once the limit is reached; the train sleeps at its next depot. Cleared only by <see cref="Wake"/>.</summary>
    public bool IsUp { get; private set; }

    /// <summary>The limit in minutes, 0 for none; a value that is not one of the choices counts as none.</summary>
    public static int Minutes
    {
        get
        {
            int stored = PlayerPrefs.GetInt(Key, 0);
            return Array.IndexOf(Choices, stored) >= 0 ? stored : 0;
        }
    }

    /// <summary>A parent's new choice counts from now.</summary>
    public void Choose(int minutes)
    {
        if (Array.IndexOf(Choices, minutes) < 0) return;
        PlayerPrefs.SetInt(Key, minutes);
        Played = 0f;
        IsUp = false;
    }

    public void Add(float seconds)
    {
        int limit = Minutes;
        if (limit == 0 || IsUp) return;
        Played += seconds;
        if (Played >= limit * 60f) IsUp = true;
    }

    /// <summary>Through the parents' gate: the clock starts again.</summary>
    public void Wake()
    {
        Played = 0f;
        IsUp = false;
    }
}

using Whistlestop.Engine;

namespace Game;

/// <summary>
/// One-switch play, a parents' setting kept in the preferences: the highlight steps through what can be tapped by
/// itself, at a pace the parent picks, and any press taps what it is on.
/// </summary>
public static class Scanning
{
    public const string EnabledKey = "switchScanning";

    /// <summary>The pace in tenths of a second, so the preferences keep a whole number.</summary>
    public const string PaceKey = "scanTenths";

    /// <summary>The paces a parent can pick, in seconds per step.</summary>
    public static readonly float[] Paces = [1f, 1.5f, 2f, 3f];

    public const float DefaultPace = 2f;

    public static bool Enabled
    {
        get => PlayerPrefs.GetInt(EnabledKey, 0) == 1;
        set => PlayerPrefs.SetInt(EnabledKey, value ? 1 : 0);
    }

    /// <summary>Seconds the highlight rests on each target: one of <see cref="Paces"/>, the default for anything else.</summary>
    public static float Pace
    {
        get
        {
            int tenths = PlayerPrefs.GetInt(PaceKey, (int)(DefaultPace * 10f));
            for (int i = 0; i < Paces.Length; i++)
                if ((int)MathF.Round(Paces[i] * 10f) == tenths) return Paces[i];
            return DefaultPace;
        }
        set => PlayerPrefs.SetInt(PaceKey, (int)MathF.Round(value * 10f));
    }
}

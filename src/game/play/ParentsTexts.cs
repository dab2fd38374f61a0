using System.Globalization;

namespace Game;

/// <summary>What the parents' settings and the sleeping train's screen say, in Czech on a Czech system, in English elsewhere.</summary>
public sealed record ParentsTexts(string Title, string PlayTime, string Off, string Minutes, string Explained, string GrownUps,
    string Scanning, string Seconds)
{
    public static readonly ParentsTexts Czech = new(
        "Pro rodiče",
        "Doba hraní",
        "Vypnuto",
        "{0} min",
        "Když čas vyprší, vláček dojede do depa a usne.\nHrát dál jde jen přes otázku pro dospělé.",
        "Pro dospělé",
        "Ovládání jedním tlačítkem: krok po",
        "{0} s");

    public static readonly ParentsTexts English = new(
        "For parents",
        "Play time",
        "Off",
        "{0} min",
        "When the time is up, the train goes to its depot and falls asleep.\nPlay goes on only through the grown-ups' question.",
        "For grown-ups",
        "One-switch play: a step every",
        "{0} s");

    public static ParentsTexts Current => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "cs" ? Czech : English;

    /// <summary>The label of a scanning pace; 0 is scanning off.</summary>
    public string Pace(float seconds) => seconds == 0f ? Off : string.Format(CultureInfo.InvariantCulture, Seconds, seconds);

    public string Choice(int minutes) => minutes == 0 ? Off : string.Format(CultureInfo.InvariantCulture, Minutes, minutes);
}

using System.Globalization;

namespace Game;

/// <summary>What the parents' settings and the sleeping train's screen say, in Czech on a Czech system, in English elsewhere.</summary>
public sealed record ParentsTexts(string Title, string PlayTime, string Off, string Minutes, string Explained, string GrownUps)
{
    public static readonly ParentsTexts Czech = new(
        "Pro rodiče",
        "Doba hraní",
        "Vypnuto",
        "{0} min",
        "Když čas vyprší, vláček dojede do depa a usne.\nHrát dál jde jen přes otázku pro dospělé.",
        "Pro dospělé");

    public static readonly ParentsTexts English = new(
        "For parents",
        "Play time",
        "Off",
        "{0} min",
        "When the time is up, the train goes to its depot and falls asleep.\nPlay goes on only through the grown-ups' question.",
        "For grown-ups");

    public static ParentsTexts Current => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "cs" ? Czech : English;

    public string Choice(int minutes) => minutes == 0 ? Off : string.Format(CultureInfo.InvariantCulture, Minutes, minutes);
}

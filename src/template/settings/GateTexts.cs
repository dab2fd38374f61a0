using System.Globalization;

namespace Brimvale.Settings;

/// <summary>
/// The parents' gate's instruction, in Czech on a Czech system and in English everywhere else. The digits are
/// named in words, so knowing the numerals is not enough to pass.
/// </summary>
public sealed record GateTexts(string Format, string[] Words)
{
    public static readonly GateTexts Czech = new(
        "Pro dospělé: klepněte na číslo {0} a potom na číslo {1}.",
        ["nula", "jedna", "dva", "tři", "čtyři", "pět", "šest", "sedm", "osm", "devět"]);

    public static readonly GateTexts English = new(
        "For grown-ups: tap the number {0}, then the number {1}.",
        ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"]);

    public static GateTexts Current => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "cs" ? Czech : English;

    public string Ask(int first, int second) => string.Format(CultureInfo.InvariantCulture, Format, Words[first], Words[second]);
}

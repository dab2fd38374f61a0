using System.Globalization;

namespace Game;

/// <summary>The language of the spoken prompts: Czech on a Czech system, English everywhere else.</summary>
public static class VoiceLanguage
{
    public const string English = "en";
    public const string Czech = "cs";

    public static string Current => Of(CultureInfo.CurrentUICulture);

    public static string Of(CultureInfo culture) => culture.TwoLetterISOLanguageName == Czech ? Czech : English;
}

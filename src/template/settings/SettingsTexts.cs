using System.Globalization;

namespace Brimvale.Settings;

/// <summary>
/// What the menu says, in Czech on a Czech system and in English everywhere else, as the spoken prompts are chosen.
/// The console's three messages keep their two lines.
/// </summary>
public sealed record SettingsTexts(
    string LoginFailed,
    string NoConnection,
    string UnknownError,
    string LoginTitle,
    string LoginHint,
    string NickPlaceholder,
    string PasswordPlaceholder,
    string LoginButton,
    string LoggedInTitle,
    string LogoutButton,
    string RegisterButton,
    string RegisterHint,
    string BrowserFailed)
{
    public static readonly SettingsTexts Czech = new(
        LoginFailed: "Uživatele se nepodařilo přihlásit.\nZkontroluj přezdívku a heslo.",
        NoConnection: "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.",
        UnknownError: "Uživatele se nepodařilo přihlásit.\nVyskytla se neznámá chyba.",
        LoginTitle: "Přihlášení",
        LoginHint: "Přezdívka a heslo z portálu",
        NickPlaceholder: "Přezdívka",
        PasswordPlaceholder: "Heslo",
        LoginButton: "Přihlásit",
        LoggedInTitle: "Přihlášený uživatel",
        LogoutButton: "Odhlásit",
        RegisterButton: "Registrace",
        RegisterHint: "Pro rodiče: podržte 2 sekundy",
        BrowserFailed: "Prohlížeč se neotevřel.\nOtevřete tuto adresu:\n{0}");

    public static readonly SettingsTexts English = new(
        LoginFailed: "The user could not be logged in.\nCheck the nick name and password.",
        NoConnection: "The user could not be logged in.\nNo Internet connection is available.",
        UnknownError: "The user could not be logged in.\nAn unexpected error occurred.",
        LoginTitle: "Log in",
        LoginHint: "Nick name and password from the portal",
        NickPlaceholder: "Nick name",
        PasswordPlaceholder: "Password",
        LoginButton: "Log in",
        LoggedInTitle: "Logged in",
        LogoutButton: "Log out",
        RegisterButton: "Register",
        RegisterHint: "For grown-ups: press and hold for 2 seconds",
        BrowserFailed: "The browser did not open.\nOpen this address:\n{0}");

    /// <summary>What the console says when no browser came up with the register page.</summary>
    public string BrowserNotOpened(string address) => BrowserFailed.Replace("{0}", address, StringComparison.Ordinal);

    /// <summary>By the system's language, read at each call, so a test can switch it for its own thread.</summary>
    public static SettingsTexts Current => Of(CultureInfo.CurrentUICulture);

    public static SettingsTexts Of(CultureInfo culture) => culture.TwoLetterISOLanguageName == "cs" ? Czech : English;
}

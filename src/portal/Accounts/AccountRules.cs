namespace Whistlestop.Portal.Accounts;

/// <summary>Why a nick or a password was refused; the register page and add-user each say it in their own words.</summary>
public enum AccountProblem
{
    NickMissing,
    NickLength,
    NickCharacters,
    PasswordMissing,
    PasswordShort,
    PasswordLong,
    PasswordControlCharacter,
    PasswordContainsNick,
    PasswordWeak,
}

/// <summary>What a nick and a password must be. The same rules hold for the register page and for add-user.</summary>
public static class AccountRules
{
    public const int NickMin = 3;
    public const int NickMax = 20;
    public const int PasswordMin = 8;
    public const int PasswordMax = 128;

    /// <summary>Passwords the estimator scores below this (0 to 4) are refused as too easy to guess.</summary>
    public const int PasswordMinScore = 2;

    /// <summary>
    /// Null when the nick is fine. Letters are a-z only: the login matches a nick in any mix of upper and lower case,
    /// and SQLite's comparison folds only a-z, so a nick with "ř" would match its other case on PostgreSQL and not on
    /// SQLite, and could be typed in two Unicode forms that never match.
    /// </summary>
    public static AccountProblem? CheckNick(string? nick)
    {
        if (string.IsNullOrWhiteSpace(nick))
            return AccountProblem.NickMissing;
        if (nick.Length < NickMin || nick.Length > NickMax)
            return AccountProblem.NickLength;
        foreach (var c in nick)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                return AccountProblem.NickCharacters;
        return null;
    }

    /// <summary>Null when the password is fine for the account of <paramref name="nick"/>.</summary>
    public static AccountProblem? CheckPassword(string? password, string nick)
    {
        if (string.IsNullOrEmpty(password))
            return AccountProblem.PasswordMissing;
        if (password.Length < PasswordMin)
            return AccountProblem.PasswordShort;
        if (password.Length > PasswordMax)
            return AccountProblem.PasswordLong;
        // The game's text field drops control characters, so such a password could never be typed there.
        foreach (var c in password)
            if (char.IsControl(c))
                return AccountProblem.PasswordControlCharacter;
        var trimmedNick = nick.Trim();
        if (trimmedNick.Length > 0 && password.Contains(trimmedNick, StringComparison.OrdinalIgnoreCase))
            return AccountProblem.PasswordContainsNick;
        if (Score(password, trimmedNick) < PasswordMinScore)
            return AccountProblem.PasswordWeak;
        return null;
    }

    /// <summary>The estimator's score from 0 (guessed at once) to 4, with the nick and the portal's own words counted as known.</summary>
    public static int Score(string password, string nick)
    {
        string[] known = nick.Length > 0 ? [nick, .. Strength.PortalWords] : Strength.PortalWords;
        lock (Strength.Gate)
            return Strength.Estimator.EvaluatePassword(password, known).Score;
    }

    // Apart, so that its dictionaries (a tenth of a second to build) are built at the first password checked.
    private static class Strength
    {
        // Words a guesser of this portal's passwords tries first, beside the estimator's own lists (which are English).
        public static readonly string[] PortalWords = ["whistlestop", "portal", "heslo"];

        // It keeps its dictionaries per instance; checks are few, so one at a time.
        public static readonly Zxcvbn.Zxcvbn Estimator = new();
        public static readonly Lock Gate = new();
    }
}

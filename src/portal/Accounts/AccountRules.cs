namespace Whistlestop.Portal.Accounts;

/// <summary>What a nick and a password must be. The same rules hold for the register page and for add-user.</summary>
public static class AccountRules
{
    public const int NickMin = 3;
    public const int NickMax = 20;
    public const int PasswordMin = 8;
    public const int PasswordMax = 128;

    /// <summary>Null when the nick is fine, else a message a parent can act on.</summary>
    public static string? CheckNick(string? nick)
    {
        if (string.IsNullOrWhiteSpace(nick))
            return "Please choose a nick.";
        if (nick.Length < NickMin || nick.Length > NickMax)
            return $"A nick has {NickMin} to {NickMax} characters.";
        foreach (var c in nick)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                return "A nick may use letters a-z, digits and . _ - only.";
        return null;
    }

    public static string? CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password))
            return "Please choose a password.";
        if (password.Length < PasswordMin)
            return $"A password needs at least {PasswordMin} characters.";
        if (password.Length > PasswordMax)
            return $"A password has at most {PasswordMax} characters.";
        return null;
    }
}

using System.Text.RegularExpressions;

namespace Brimvale.Tools;

/// <summary>
/// The template's two text checks. The patterns stand as the portal's other clients use them: the identifier
/// pattern's end anchor also matches before one final line feed, and the e-mail pattern's dots match any character
/// and its letter classes are lower-case only. Callers rely on exactly these answers.
/// </summary>
public static partial class Validator
{
    [GeneratedRegex(@"^(\{{0,1}([0-9a-fA-F]){8}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){12}\}{0,1})$")]
    private static partial Regex UuidPattern();

    [GeneratedRegex(@"[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-z0-9](?:[a-z0-9-]*[a-z0-9])?.)+[a-z0-9](?:[a-z0-9-]*[a-z0-9])?")]
    private static partial Regex EmailPattern();

    public static bool IsUuid(string? uuid) => uuid != null && UuidPattern().IsMatch(uuid);

    public static bool IsEmail(string? email) => email != null && EmailPattern().IsMatch(email);
}

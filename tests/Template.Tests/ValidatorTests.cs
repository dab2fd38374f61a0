/*
 * Pins down which strings Validator accepts as identifiers and as e-mail addresses, one table of
 * cases for each. The identifier check has to match the whole text, while the address check is
 * content with a match anywhere inside it. Both return false for empty or null text instead of
 * throwing.
 */
using Brimvale.Tools;

namespace Whistlestop.Template.Tests;

public class ValidatorTests
{
    /// <summary>
    /// Valid as it stands, with groups of 8, 4, 4, 4 and 12 hex digits; most rows below damage or
    /// wrap it.
    /// </summary>
    private const string Id = "123e4567-e89b-12d3-a456-426614174000";

    /// <summary>
    /// Each brace is optional on its own, so an unpaired one passes but a doubled one fails. Hex
    /// digits may be in either case.
    /// </summary>
    [Theory]
    [InlineData(Id, true)]
    [InlineData("{" + Id + "}", true)]
    [InlineData("{" + Id, true)]
    [InlineData(Id + "}", true)]
    [InlineData("123E4567-E89B-12D3-A456-426614174ABC", true)]
    [InlineData(Id + "\n", true)] // the end anchor also matches before one final line feed
    [InlineData(Id + "\n\n", false)]
    [InlineData(Id + "\r\n", false)]
    [InlineData("{{" + Id + "}", false)]
    [InlineData("123e456-e89b-12d3-a456-426614174000", false)]
    [InlineData("123e45678-e89b-12d3-a456-426614174000", false)]
    [InlineData("123e4567-e89b-12d3-a456-42661417400", false)]
    [InlineData("123e4567-e89b-12d3-a456-4266141740000", false)]
    [InlineData("123e4567-e89b-12d3-426614174000", false)]
    [InlineData("123e4567e89b12d3a456426614174000", false)]
    [InlineData("123g4567-e89b-12d3-a456-426614174000", false)]
    [InlineData(" " + Id, false)]
    [InlineData(Id + " ", false)]
    [InlineData("id " + Id, false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Identifiers(string? text, bool accepted) => Assert.Equal(accepted, Validator.IsUuid(text));

    /// <summary>
    /// Capitals can be skipped only at the front: "Anna" still leaves "nna" before the @, whereas
    /// "A" leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("anna@example.com", true)]
    [InlineData("anna.novak+vlak@example.co.uk", true)]
    [InlineData("anna@Example.com", false)] // the domain's classes are lower-case only
    [InlineData("Anna@example.com", true)] // the match begins at the second character
    [InlineData("A@example.com", false)]
    [InlineData("ANNA@EXAMPLE.COM", false)]
    [InlineData("write to anna@example.com today", true)]
    [InlineData("anna@localhost", true)] // the dots are wildcards, so a plain host name passes
    [InlineData("anna@", false)]
    [InlineData("@example.com", false)]
    [InlineData("anna example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email_addresses(string? text, bool accepted) => Assert.Equal(accepted, Validator.IsEmail(text));
}

/*
 * Checks `Coder` in both directions: text to Base64 of its UTF-8 bytes and back, with null for
 * input that is null or not Base64, and U+FFFD for bytes that are not UTF-8.
 */
using Brimvale.Tools;

namespace Whistlestop.Template.Tests;

public class CoderTests
{
    /// <summary>
    /// The lengths vary the padding: "vlak" is 4 bytes and ends in "==", while "žluť" is 6 bytes in
    /// 4 letters and needs none.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("vlak", "dmxhaw==")]
    [InlineData("žluť", "xb5sdcWl")]
    [InlineData("🚂", "8J+agg==")]
    [InlineData("Příliš žluťoučký kůň úpěl ďábelské ódy 🚂🙂", "UMWZw61sacWhIMW+bHXFpW91xI1rw70ga8WvxYggw7pwxJtsIMSPw6FiZWxza8OpIMOzZHkg8J+agvCfmYI=")]
    public void Text_goes_to_Base64_of_its_UTF8_bytes_and_back(string text, string base64)
    {
        Assert.Equal(base64, Coder.EncodeBase64(text));
        Assert.Equal(text, Coder.DecodeBase64(base64));
    }

    [Theory]
    [InlineData("/w==", "\uFFFD")] // a lone 0xFF
    [InlineData("wyg=", "\uFFFD(")] // a lead byte without its continuation
    [InlineData("8J+a", "\uFFFD")] // an emoji cut short
    public void Broken_UTF8_becomes_the_replacement_character(string base64, string text) =>
        Assert.Equal(text, Coder.DecodeBase64(base64));

    /// <summary>
    /// "abc" has a length that is no multiple of four, and "ab=c" has padding before its end.
    /// </summary>
    [Theory]
    [InlineData("not Base64!")]
    [InlineData("abc")]
    [InlineData("ab=c")]
    public void Text_that_is_not_Base64_decodes_to_none(string text) => Assert.Null(Coder.DecodeBase64(text));

    [Fact]
    public void None_stays_none() => Assert.Multiple(
        () => Assert.Null(Coder.EncodeBase64(null)),
        () => Assert.Null(Coder.DecodeBase64(null)));
}

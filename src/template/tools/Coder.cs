using System.Text;

namespace Brimvale.Tools;

/// <summary>Text to and from Base64 of its UTF-8 bytes.</summary>
public static class Coder
{
    public static string? EncodeBase64(string? value) =>
        value == null ? null : Convert.ToBase64String(Encoding.UTF8.GetBytes(value));

    /// <summary>
    /// Broken UTF-8 comes back with U+FFFD in its place. Text that is not Base64 at all comes back as none, so a
    /// caller can tell a damaged value from an empty one.
    /// </summary>
    public static string? DecodeBase64(string? value)
    {
        if (value == null) return null;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(value);
        }
        catch (FormatException)
        {
            return null;
        }
        return Encoding.UTF8.GetString(bytes);
    }
}

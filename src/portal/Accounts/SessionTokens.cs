using System.Security.Cryptography;
using System.Text;

namespace Whistlestop.Portal.Accounts;

/// <summary>
/// Session tokens: 128 bits from the system's CSPRNG, sent as 32 hex digits, kept in the database only as
/// their SHA-256, so a copy of the database holds no usable token.
/// </summary>
public static class SessionTokens
{
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A session ticket: any 32-bit value, negative ones included.</summary>
    public static int NewTicket() => BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4));

    public static byte[] Hash(string token)
    {
        // A token's text goes through a buffer on the stack; only the hash, which the store keeps, is an array.
        var most = Encoding.UTF8.GetMaxByteCount(token.Length);
        Span<byte> text = most <= 256 ? stackalloc byte[most] : new byte[most];
        var hash = new byte[SHA256.HashSizeInBytes];
        SHA256.HashData(text[..Encoding.UTF8.GetBytes(token, text)], hash);
        return hash;
    }

    /// <summary>The counter signature the client sends: the ticket xor the signing constant, plus the increment, wrapping at 32 bits.</summary>
    public static int Signature(int ticket, int planck, int increment) => unchecked((ticket ^ planck) + increment);
}

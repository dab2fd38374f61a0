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

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>The counter signature the client sends: the ticket xor the signing constant, plus the increment, wrapping at 32 bits.</summary>
    public static int Signature(int ticket, int planck, int increment) => unchecked((ticket ^ planck) + increment);
}

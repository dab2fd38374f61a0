using System.Security.Cryptography;
using System.Text;

namespace Whistlestop.Portal.Accounts;

/// <summary>PBKDF2-HMAC-SHA256 with a random salt per account, compared in fixed time.</summary>
public sealed class PasswordHasher(int iterations)
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    // Checked against when the nick is unknown, so that answer costs what a wrong password costs.
    private readonly byte[] decoySalt = RandomNumberGenerator.GetBytes(SaltBytes);
    private readonly byte[] decoyHash = RandomNumberGenerator.GetBytes(HashBytes);

    public int Iterations { get; } = iterations > 0 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));

    public (byte[] Salt, byte[] Hash) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, Iterations));
    }

    public static bool Verify(string password, byte[] salt, byte[] hash, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    /// <summary>Spends the time of a check for a nick that has no account; always false.</summary>
    public bool VerifyDecoy(string password)
    {
        Verify(password, decoySalt, decoyHash, Iterations);
        return false;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

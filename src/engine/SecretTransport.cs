using System.Numerics;
using System.Security.Cryptography;

namespace Whistlestop.Engine;

/// <summary>
/// The Secret Service's "dh-ietf1024-sha256-aes128-cbc-pkcs7" session: a Diffie-Hellman exchange in the 1024-bit
/// MODP group of RFC 2409 gives both ends a secret, HKDF-SHA256 turns it into an AES-128 key, and each secret
/// crosses the bus encrypted with it (CBC, PKCS#7 padding, a fresh IV in the secret's parameters), so another
/// program listening on the session bus sees no password.
/// </summary>
public sealed class SecretTransport
{
    public const string Algorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";
    private const int Bytes = 128;

    private static readonly BigInteger Prime = BigInteger.Parse(
        "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
        "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
        "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF",
        System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);

    private readonly BigInteger own;
    private byte[]? key;

    public SecretTransport()
    {
        // A private exponent as wide as the group, never 0 or 1.
        do own = new BigInteger(RandomNumberGenerator.GetBytes(Bytes), isUnsigned: true, isBigEndian: true) % (Prime - 2);
        while (own < 2);
        PublicKey = ToBytes(BigInteger.ModPow(2, own, Prime));
    }

    /// <summary>This end's public value, big-endian, for the service.</summary>
    public byte[] PublicKey { get; }

    /// <summary>Takes the service's public value; throws on one outside the group.</summary>
    public void Agree(byte[] theirs)
    {
        var other = new BigInteger(theirs, isUnsigned: true, isBigEndian: true);
        if (other <= 1 || other >= Prime - 1) throw new CryptographicException("the Secret Service's public key is not in the group");
        var shared = ToBytes(BigInteger.ModPow(other, own, Prime));
        key = HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, 16, salt: [], info: []);
        CryptographicOperations.ZeroMemory(shared);
    }

    public (byte[] Iv, byte[] Cipher) Seal(byte[] clear)
    {
        using var aes = Aes();
        var iv = RandomNumberGenerator.GetBytes(16);
        return (iv, aes.EncryptCbc(clear, iv, PaddingMode.PKCS7));
    }

    public byte[] Open(byte[] iv, byte[] cipher)
    {
        using var aes = Aes();
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }

    private System.Security.Cryptography.Aes Aes()
    {
        var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key ?? throw new InvalidOperationException("no key agreed yet");
        return aes;
    }

    /// <summary>Big-endian, padded on the left to the group's width, as both ends hash it.</summary>
    private static byte[] ToBytes(BigInteger value)
    {
        var raw = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        if (raw.Length == Bytes) return raw;
        var padded = new byte[Bytes];
        raw.CopyTo(padded, Bytes - raw.Length);
        return padded;
    }
}

using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal.Web;

/// <summary>
/// The keys that sign the register page's form tokens. With a key-ring secret in the configuration (a key through
/// the environment, or an X.509 certificate file) they are kept in the portal's database, encrypted with it, so every
/// process behind a balancer accepts a form another one handed out, and a restart keeps open forms good. Without one
/// they stay in this process's memory only: never written anywhere in the clear.
/// </summary>
internal static class FormKeyRing
{
    public const string ApplicationName = "whistlestop-portal";

    // Keys are made ahead of need, under a lock, so processes never race to make each their own.
    private static readonly TimeSpan Lifetime = TimeSpan.FromDays(90);
    private static readonly TimeSpan Ahead = TimeSpan.FromDays(14);

    public static bool IsShared(PortalOptions options) => options.KeyRingSecret is not null || options.KeyRingCertificate is not null;

    public static void Add(IServiceCollection services, PortalOptions options)
    {
        var protection = services.AddDataProtection().SetApplicationName(ApplicationName);
        if (!IsShared(options))
        {
            services.AddSingleton<IDataProtectionProvider>(new EphemeralDataProtectionProvider());
            return;
        }
        if (options.KeyRingCertificate is { } certificate)
            protection.ProtectKeysWithCertificate(certificate).UnprotectKeysWithAnyCertificate(certificate);
        else
            services.AddSingleton(new KeyRingSecret(options.KeyRingSecret!));
        services.AddSingleton<Microsoft.Extensions.Options.IConfigureOptions<KeyManagementOptions>>(sp =>
            new Microsoft.Extensions.Options.ConfigureOptions<KeyManagementOptions>(o =>
            {
                o.XmlRepository = new StoreKeyRepository(sp.GetRequiredService<IPortalStore>());
                o.NewKeyLifetime = Lifetime;
                if (options.KeyRingCertificate is null)
                    o.XmlEncryptor = new SecretXmlEncryptor(options.KeyRingSecret!);
            }));
    }

    /// <summary>Makes the next key when none will be good <see cref="Ahead"/> from now; at start and now and then after.</summary>
    public static void EnsureKey(IServiceProvider services, PortalOptions options)
    {
        if (!IsShared(options))
            return;
        var store = services.GetRequiredService<IPortalStore>();
        var manager = services.GetRequiredService<IKeyManager>();
        try
        {
            WithLock(store, manager);
        }
        catch (Exception e) when (StoreFaults.CannotWrite(e))
        {
            // A store that takes no writes serves what it can; a form made now fails until it does.
        }
    }

    private static void WithLock(IPortalStore store, IKeyManager manager)
    {
        store.WithKeyRingLock(() =>
        {
            var now = DateTimeOffset.UtcNow;
            var keys = manager.GetAllKeys().Where(k => !k.IsRevoked).ToList();
            if (keys.Any(k => k.ExpirationDate > now + Ahead))
                return;
            // A key that starts later is known to every process (they reread the ring daily) before it signs anything.
            var activation = keys.Any(k => k.ActivationDate <= now && k.ExpirationDate > now) ? now.AddDays(2) : now;
            manager.CreateNewKey(activation, activation + Lifetime);
        });
    }

    /// <summary>A 256-bit key from a key-ring secret given as text.</summary>
    public static byte[] KeyFromSecret(string secret) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(secret), 32, info: Encoding.UTF8.GetBytes("whistlestop-portal key ring"));

    private sealed class StoreKeyRepository(IPortalStore store) : IXmlRepository
    {
        public IReadOnlyCollection<XElement> GetAllElements() => [.. store.KeyRingElements().Select(x => XElement.Parse(x))];

        public void StoreElement(XElement element, string friendlyName) =>
            store.AddKeyRingElement(friendlyName, element.ToString(SaveOptions.DisableFormatting));
    }
}

/// <summary>The key that encrypts the stored key ring, from the configuration.</summary>
public sealed class KeyRingSecret(byte[] key)
{
    public byte[] Key { get; } = key;
}

/// <summary>Encrypts a key of the ring with AES-256-GCM under the configured key.</summary>
public sealed class SecretXmlEncryptor(byte[] key) : IXmlEncryptor
{
    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        var plain = Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        var sealedBytes = new byte[12 + 16 + plain.Length];
        var nonce = sealedBytes.AsSpan(0, 12);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, 16))
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(28), sealedBytes.AsSpan(12, 16));
        CryptographicOperations.ZeroMemory(plain);
        var element = new XElement("sealedKey", new XAttribute("algorithm", "AES-256-GCM"), Convert.ToBase64String(sealedBytes));
        return new EncryptedXmlInfo(element, typeof(SecretXmlDecryptor));
    }
}

/// <summary>Decrypts a key of the ring; the data protection system makes it by type name, with the services.</summary>
public sealed class SecretXmlDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement)
    {
        var key = services.GetRequiredService<KeyRingSecret>().Key;
        var sealedBytes = Convert.FromBase64String(encryptedElement.Value);
        if (sealedBytes.Length < 28)
            throw new CryptographicException("A stored form key is cut short.");
        var plain = new byte[sealedBytes.Length - 28];
        using (var aes = new AesGcm(key, 16))
            aes.Decrypt(sealedBytes.AsSpan(0, 12), sealedBytes.AsSpan(28), sealedBytes.AsSpan(12, 16), plain);
        return XElement.Parse(Encoding.UTF8.GetString(plain));
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Xml;
using Microsoft.AspNetCore.DataProtection;

namespace Whistlestop.Engine;

/// <summary>
/// Secrets encrypted with ASP.NET Core Data Protection. The key ring lives in the data folder in a directory only
/// the user may read; the encrypted values sit in their own file beside it. On Windows the key ring's keys are sealed
/// with the user's own data protection (DPAPI); elsewhere nothing seals them, so whoever can read the data folder can
/// decrypt the values: the store keeps them out of a casual look, not from another program of the same user. Where
/// the session has a keyring the secrets are kept there instead. A key ring that can no longer be read is kept aside
/// with the values it sealed and a new one begun, so the store works again at the price of what it held, which the
/// log says. A change that cannot be saved throws and leaves the store as it was.
/// </summary>
public sealed class ProtectedStore : ISecretStore
{
    private const string Purpose = "Whistlestop.ProtectedStore";
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly Dictionary<string, string> sealedValues = new();
    private IDataProtector protector;

    public ProtectedStore(string folder)
    {
        Folder = folder;
        Load();
        protector = OpenKeyRing();
    }

    public string Folder { get; }

    public string Where => Folder;

    private string FilePath => System.IO.Path.Combine(Folder, "protected.json");

    private string KeysPath => System.IO.Path.Combine(Folder, "keys");

    public bool Has(string key) => sealedValues.ContainsKey(key);

    /// <summary>The keys of the values held, readable or not.</summary>
    public IReadOnlyCollection<string> Keys => sealedValues.Keys;

    /// <summary>The clear text, or null when absent or no longer decryptable (a lost key ring).</summary>
    public string? Get(string key)
    {
        if (!sealedValues.TryGetValue(key, out var cipher)) return null;
        try
        {
            return protector.Unprotect(cipher);
        }
        catch (CryptographicException e) when (e.InnerException is XmlException)
        {
            ReplaceKeyRing(e.InnerException.Message);
            protector = OpenKeyRing();
            return null;
        }
        catch (CryptographicException e) when (e.InnerException is not (IOException or UnauthorizedAccessException))
        {
            // Sealed with a key the ring no longer holds: nothing can open it again, so it is dropped from this
            // run's values (the file still holds it until the next change is saved).
            sealedValues.Remove(key);
            Debug.LogWarning($"Protected value \"{key}\" cannot be decrypted: the key ring that sealed it was lost or replaced, so the stored {What(key)} was lost; it is treated as absent.");
            return null;
        }
    }

    public void Set(string key, string value)
    {
        string cipher;
        try
        {
            cipher = protector.Protect(value);
        }
        catch (CryptographicException e) when (e.InnerException is XmlException)
        {
            ReplaceKeyRing(e.InnerException.Message);
            protector = OpenKeyRing();
            cipher = protector.Protect(value);
        }
        sealedValues.TryGetValue(key, out var before);
        sealedValues[key] = cipher;
        try
        {
            Flush();
        }
        catch
        {
            Restore(key, before);
            throw;
        }
    }

    public void Delete(string key)
    {
        if (!sealedValues.Remove(key, out var before)) return;
        try
        {
            Flush();
        }
        catch
        {
            Restore(key, before);
            throw;
        }
    }

    private void Restore(string key, string? before)
    {
        if (before == null) sealedValues.Remove(key);
        else sealedValues[key] = before;
    }

    private static string What(string key) => key == "password" ? "password" : $"value \"{key}\"";

    private IDataProtector OpenKeyRing()
    {
        if (File.Exists(KeysPath)) ReplaceKeyRing("it is a file, not a folder");
        Directory.CreateDirectory(KeysPath);
        OwnerOnly(KeysPath, OwnerOnlyFolder);
        var opened = DataProtectionProvider.Create(new DirectoryInfo(KeysPath), SealKeys).CreateProtector(Purpose);
        foreach (var f in Directory.GetFiles(KeysPath)) OwnerOnly(f, OwnerOnlyFile);
        return opened;
    }

    /// <summary>
    /// On Windows the keys themselves are sealed with the user's own data protection (DPAPI, for this user only), as
    /// the session's keyring would keep them on Linux: a copy of the data folder opens nothing for anyone else.
    /// Elsewhere the folder's rights keep them the user's alone.
    /// </summary>
    private static void SealKeys(IDataProtectionBuilder builder)
    {
        if (OperatingSystem.IsWindows()) builder.ProtectKeysWithDpapi(protectToLocalMachine: false);
    }

    /// <summary>Tightens the mode only where it is wrong, so a store on a read-only disk can still be read.</summary>
    private static void OwnerOnly(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows() || File.GetUnixFileMode(path) == mode) return;
        File.SetUnixFileMode(path, mode);
    }

    /// <summary>
    /// Moves the unreadable key ring aside, with the values only it could open, for a new one to begin. Throws when
    /// they cannot be moved (a read-only folder): the store then stays unusable rather than lose them.
    /// </summary>
    private void ReplaceKeyRing(string reason)
    {
        string stamp = ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string keptKeys = KeysPath + stamp;
        if (Directory.Exists(KeysPath)) Directory.Move(KeysPath, keptKeys);
        else File.Move(KeysPath, keptKeys);
        if (File.Exists(FilePath)) File.Move(FilePath, FilePath + stamp);
        sealedValues.Clear();
        Debug.LogWarning($"The key ring {KeysPath} is damaged ({reason}); it is kept as {keptKeys} with the values it sealed, and a new one is begun: the stored password was lost and must be entered again.");
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
            if (read != null) foreach (var (k, v) in read) sealedValues[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            sealedValues.Clear();
            // Kept aside under a timed name, so the next save does not overwrite what may still be recovered.
            string kept = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, kept, overwrite: false);
                Debug.LogWarning($"Protected store {FilePath} is unreadable ({e.Message}); it is kept as {kept} and the store starts empty.");
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Protected store {FilePath} is unreadable ({e.Message}) and could not be moved aside ({moving.Message}); starting empty.");
            }
        }
    }

    private void Flush()
    {
        var temp = FilePath + ".tmp";
        // Made new and the user's alone from the start: a leftover or a planted link at the name is removed (the
        // link itself, never what it points to), and if anything takes the name meanwhile the save fails instead.
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, sealedValues);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The half-written copy goes, so it takes no room on a full disk; the file before it is untouched.
            try
            {
                File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }
}

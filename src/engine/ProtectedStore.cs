using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.DataProtection;

namespace Whistlestop.Engine;

/// <summary>
/// Secrets encrypted at rest with ASP.NET Core Data Protection. The key ring lives in the data folder in a
/// directory only the user may read; the encrypted values sit in their own file beside it.
/// </summary>
public sealed class ProtectedStore
{
    private readonly IDataProtector protector;
    private readonly Dictionary<string, string> sealedValues = new();

    public ProtectedStore(string folder)
    {
        Folder = folder;
        var keys = System.IO.Path.Combine(folder, "keys");
        Directory.CreateDirectory(keys);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(keys, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        protector = DataProtectionProvider.Create(new DirectoryInfo(keys)).CreateProtector("Whistlestop.ProtectedStore");
        if (!OperatingSystem.IsWindows())
            foreach (var f in Directory.GetFiles(keys)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Load();
    }

    public string Folder { get; }

    private string FilePath => System.IO.Path.Combine(Folder, "protected.json");

    public bool Has(string key) => sealedValues.ContainsKey(key);

    /// <summary>The clear text, or null when absent or no longer decryptable (a lost key ring).</summary>
    public string? Get(string key)
    {
        if (!sealedValues.TryGetValue(key, out var cipher)) return null;
        try
        {
            return protector.Unprotect(cipher);
        }
        catch (CryptographicException)
        {
            Debug.LogWarning($"Protected value \"{key}\" cannot be decrypted; it is treated as absent.");
            return null;
        }
    }

    public void Set(string key, string value)
    {
        sealedValues[key] = protector.Protect(value);
        Flush();
    }

    public void Delete(string key)
    {
        if (sealedValues.Remove(key)) Flush();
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
            string kept = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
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
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, sealedValues);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}

using System.Security.Cryptography;

namespace Whistlestop.Engine;

/// <summary>
/// Static access to the protected store of the current data folder, as <see cref="PlayerPrefs"/> is to the
/// preferences. A store that cannot be opened or written (a read-only or damaged data folder) is reported and
/// treated as empty: callers carry on without the secret rather than fail.
/// </summary>
public static class CredentialStore
{
    /// <summary>The current world's opened store, and the folder where opening one last failed.</summary>
    private sealed class Opened
    {
        public ProtectedStore? store;
        public string? failedFolder;
    }

    /// <summary>The store of the current data folder, or none when it cannot be opened there.</summary>
    public static ProtectedStore? Store
    {
        get
        {
            var opened = World.Current.Own<Opened>();
            var folder = Application.PersistentDataPath;
            if (opened.store != null && opened.store.Folder == folder) return opened.store;
            opened.store = null;
            if (opened.failedFolder == folder) return null;
            try
            {
                opened.store = new ProtectedStore(folder);
                opened.failedFolder = null;
            }
            catch (Exception e) when (IsStoreFault(e))
            {
                opened.failedFolder = folder;
                Debug.LogWarning($"The protected store in {folder} cannot be opened ({e.Message}); secrets are not kept on this device.");
            }
            return opened.store;
        }
    }

    /// <summary>The clear text, or the fallback when absent, no longer readable or the store is unavailable.</summary>
    public static string GetString(string key, string fallback = "") => Store?.Get(key) ?? fallback;

    /// <summary>False when the value could not be kept.</summary>
    public static bool SetString(string key, string value) => Change(key, s => s.Set(key, value));

    public static bool DeleteKey(string key) => Change(key, s => s.Delete(key));

    private static bool Change(string key, Action<ProtectedStore> change)
    {
        var s = Store;
        if (s == null) return false;
        try
        {
            change(s);
            return true;
        }
        catch (Exception e) when (IsStoreFault(e))
        {
            Debug.LogWarning($"Protected value \"{key}\" could not be saved in {s.Folder} ({e.Message}).");
            return false;
        }
    }

    private static bool IsStoreFault(Exception e) => e is IOException or UnauthorizedAccessException or CryptographicException;
}

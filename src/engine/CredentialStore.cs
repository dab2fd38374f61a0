namespace Whistlestop.Engine;

/// <summary>
/// Static access to the protected store of the current data folder, as <see cref="PlayerPrefs"/> is to the
/// preferences. It never throws to its callers: a store that cannot be opened or written (a full disk, a read-only
/// or damaged data folder) is reported once and the caller carries on without the secret; a missing key reads as
/// absent and a missing value removes the key.
/// </summary>
public static class CredentialStore
{
    /// <summary>The current world's opened store, the folder where opening one last failed, and whether saves fail.</summary>
    private sealed class Opened
    {
        public ProtectedStore? store;
        public string? failedFolder;
        public bool saveFailing;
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
            opened.saveFailing = false;
            if (opened.failedFolder == folder) return null;
            try
            {
                opened.store = new ProtectedStore(folder);
                opened.failedFolder = null;
            }
            catch (Exception e)
            {
                opened.failedFolder = folder;
                Debug.LogWarning($"The protected store in {folder} cannot be opened ({e.Message}); secrets are not kept on this device.");
            }
            return opened.store;
        }
    }

    /// <summary>The clear text, or the fallback when absent, no longer readable or the store is unavailable.</summary>
    public static string GetString(string key, string fallback = "")
    {
        if (key == null) return fallback;
        var s = Store;
        if (s == null) return fallback;
        try
        {
            return s.Get(key) ?? fallback;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Protected value \"{key}\" cannot be read from {s.Folder} ({e.Message}); it is treated as absent.");
            return fallback;
        }
    }

    /// <summary>False when the value could not be kept. No value removes the key.</summary>
    public static bool SetString(string key, string value) =>
        value == null ? DeleteKey(key) : Change(key, s => s.Set(key, value));

    public static bool DeleteKey(string key) => Change(key, s => s.Delete(key));

    private static bool Change(string key, Action<ProtectedStore> change)
    {
        if (key == null) return false;
        var s = Store;
        if (s == null) return false;
        var opened = World.Current.Own<Opened>();
        try
        {
            change(s);
            opened.saveFailing = false;
            return true;
        }
        catch (Exception e)
        {
            // Said once while saves keep failing (a full disk fails every one), again after one has succeeded.
            if (!opened.saveFailing) Debug.LogWarning($"Protected value \"{key}\" could not be saved in {s.Folder} ({e.Message}); it is kept for this run only.");
            opened.saveFailing = true;
            return false;
        }
    }
}

namespace Whistlestop.Engine;

/// <summary>Static access to the protected store of the current data folder, as <see cref="PlayerPrefs"/> is to the preferences.</summary>
public static class CredentialStore
{
    private static ProtectedStore? store;

    public static ProtectedStore Store
    {
        get
        {
            var folder = Application.PersistentDataPath;
            if (store == null || store.Folder != folder) store = new ProtectedStore(folder);
            return store;
        }
    }

    /// <summary>The clear text, or the fallback when absent or no longer readable.</summary>
    public static string GetString(string key, string fallback = "") => Store.Get(key) ?? fallback;

    public static void SetString(string key, string value) => Store.Set(key, value);

    public static void DeleteKey(string key) => Store.Delete(key);
}

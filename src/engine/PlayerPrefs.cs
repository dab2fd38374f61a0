/*
 * Forwards every call to one Preferences object held by the current world, so reads come from
 * memory while a set rewrites the whole JSON file.
 */
namespace Whistlestop.Engine;

/// <summary>Static access to the preferences in the current world's data folder.</summary>
public static class PlayerPrefs
{
    public static Preferences Store
    {
        get
        {
            var world = World.Current;
            var path = System.IO.Path.Combine(world.DataPath, "preferences.json");
            var store = world.Unique<Preferences>();
            // The path is compared too: once the world's DataPath changes, the held store belongs
            // to the old folder and another is loaded.
            if (store == null || store.FilePath != path)
            {
                store = new Preferences(path);
                world.SetUnique(store);
            }
            return store;
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>
    /// Writes the file only if the key was present.
    /// </summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}

using System.Text.Json;

namespace Whistlestop.Engine;

/// <summary>
/// A key-value store kept in one JSON file in the data folder. Every change is flushed by writing a temporary
/// file and renaming it over the old one, so a crash mid-write leaves the previous contents intact. The temporary
/// file is made new each time, never opened through whatever stands at its name (a planted link), and like the
/// store and its folder it is its owner's alone. A file that cannot be read is moved aside, kept under a name with
/// the time, before the store starts empty, so the next save does not overwrite what it held.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, string> values = new();
    private bool saveFailing;

    public Preferences(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : fallback;

    /// <summary>No value is kept as empty, so no null is ever read back.</summary>
    public void SetString(string key, string value)
    {
        values[key] = value ?? "";
        Flush();
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Flush();
    }

    public void DeleteAll()
    {
        values.Clear();
        Flush();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
            // A null, as an older build could write, is no value.
            if (read != null)
                foreach (var (k, v) in read)
                    if (v != null) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            string kept = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, kept, overwrite: false);
                Debug.LogWarning($"Preferences file {FilePath} is unreadable ({e.Message}); it is kept as {kept} and the store starts empty.");
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Preferences file {FilePath} is unreadable ({e.Message}) and could not be moved aside ({moving.Message}); starting with an empty store.");
            }
        }
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static void MakeFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private void Flush()
    {
        var temp = FilePath + ".tmp";
        try
        {
            MakeFolder(System.IO.Path.GetDirectoryName(FilePath)!);
            // A leftover from a crash, or a link planted there, is removed (a link itself, never what it points
            // to), and the file is then made new: if anything took the name meanwhile, the save fails instead.
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, values, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            saveFailing = false;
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
            // Said once while the saves keep failing (a full disk fails every one), again after one succeeds.
            if (saveFailing) return;
            saveFailing = true;
            Debug.LogError($"Preferences could not be saved to {FilePath}: {e.Message}; the values are kept for this run only until a save succeeds.");
        }
    }
}

/*
 * Loads the cargo kinds for Level.Load: the file is checked, parsed, then searched for nulls, and
 * a failure at any step logs an error and returns null, so no level loads.
 */
using System.Text.Json;

namespace Game;

/// <summary>The cargo library file: every kind a round can deal.</summary>
public sealed class CargoLibrary
{
    public CargoKind[] kinds = [];

    /// <summary>Reads the library; a missing or malformed file is logged and gives nothing.</summary>
    public static CargoLibrary? Read(string fullPath)
    {
        // Must precede the read: a pipe could block ReadAllText forever, which the catch below
        // cannot end.
        if (Whistlestop.Engine.AssetFile.FileProblem(fullPath) is { } problem)
        {
            Whistlestop.Engine.Debug.LogError($"Cargo library '{fullPath}' could not be read\n{problem}");
            return null;
        }
        try
        {
            var library = JsonSerializer.Deserialize<CargoLibrary>(File.ReadAllText(fullPath), LevelJson.Options);
            // The JSON text null parses without an exception, and "kinds": null would replace the
            // empty default, so neither reaches the catch.
            if (library == null) Whistlestop.Engine.Debug.LogError($"Cargo library '{fullPath}' is empty");
            else if (NullField.Find(library) is { } hole) Whistlestop.Engine.Debug.LogError($"Cargo library '{fullPath}' could not be read\n{hole} is null");
            else return library;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Whistlestop.Engine.Debug.LogError($"Cargo library '{fullPath}' could not be read\n{e.Message}");
        }
        return null;
    }
}

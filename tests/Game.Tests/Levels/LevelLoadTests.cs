/*
 * Loads levels from a scratch copy of the shipped meadow folder and checks what comes back and
 * what is logged. xUnit makes a new instance of the class for each test case, so the copied
 * folder, the host and its log start fresh and a test may damage the files freely; Dispose removes
 * them again. Most tests change or replace one file, call the loader, then expect null and a
 * single log entry with a given text. The tap test goes on to build the loaded level in a scene
 * and measures the colliders.
 */
using System.Text.Json.Nodes;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Levels;

public class LevelLoadTests : IDisposable
{
    /// <summary>
    /// The Guid in the name keeps cases that run side by side, or a folder left by a killed run,
    /// out of one another's way.
    /// </summary>
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-level-" + Guid.NewGuid().ToString("N"));
    // The host's world collects what loading logs.
    private readonly HeadlessHost host = new();

    /// <summary>
    /// GetFiles does not descend into subfolders, so only files lying directly in the meadow folder
    /// are copied.
    /// </summary>
    public LevelLoadTests()
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Game.Level.FolderOf("meadow")))
            File.Copy(file, System.IO.Path.Combine(folder, System.IO.Path.GetFileName(file)));
    }

    private CapturedLog Log => host.Log;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Sets one string in the copied level file. "library" is written to cargo.library; any other
    /// key goes to the top level, where the indexer adds it if it is absent.
    /// </summary>
    private void Edit(string key, string? value)
    {
        var path = System.IO.Path.Combine(folder, Game.Level.LevelFileName);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        if (key == "library") json["cargo"]!["library"] = value;
        else json[key] = value;
        File.WriteAllText(path, json.ToJsonString());
    }

    [Fact]
    public void A_copy_of_the_shipped_level_loads()
    {
        var level = Game.Level.Load(folder);
        Assert.NotNull(level);
        // 11 nodes and 14 tracks are the shipped meadow's own figures, so they change when that
        // level does.
        Assert.Equal(11, level.Nodes.dataNode.Length);
        Assert.Equal(14, level.Paths.dataPath.Length);
        Assert.Empty(Log.Entries);
    }

    // Names in the level file may only point into the level's own folder and the assets.
    [Theory]
    [InlineData("nodesFile", "../nodes")]
    [InlineData("pathsFile", "/etc/passwd")]
    [InlineData("nodesFile", "")]
    [InlineData("library", "../../outside.json")]
    [InlineData("nodesFile", ".")]
    [InlineData("pathsFile", "line\nfeed")]
    public void A_level_file_naming_a_file_elsewhere_is_refused(string key, string? value)
    {
        Edit(key, value);
        Assert.Null(Game.Level.Load(folder));
        // Single fails on a second entry too: a refused name has to end the loading, not lead on
        // to another error.
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("names a file outside its folder or the assets", error.Text);
    }

    [Theory]
    [InlineData("level.json")]
    [InlineData("paths.json")]
    public void A_missing_file_is_logged_and_gives_no_level(string missing)
    {
        File.Delete(System.IO.Path.Combine(folder, missing));
        Assert.Null(Game.Level.Load(folder));
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(missing, error.Text);
    }

    [Fact]
    public void Malformed_json_is_logged_and_gives_no_level()
    {
        // The text stops inside an open array and object, so the parser fails at the end of the
        // input.
        File.WriteAllText(System.IO.Path.Combine(folder, "nodes.json"), "{ \"dataNode\": [ {");
        Assert.Null(Game.Level.Load(folder));
        Assert.Contains("nodes.json' could not be read", Assert.Single(Log.Entries).Text);
    }

    // A written null overrides a field's default; each one must stop the level at loading, named, not surface later
    // as a NullReferenceException in the validator or the builder.
    [Theory]
    [InlineData("level.json", "name")]
    [InlineData("level.json", "train")]
    [InlineData("level.json", "tracks.0")]
    [InlineData("level.json", "tracks.3.forbiddenPaths")]
    [InlineData("level.json", "tracks.2.forbiddenPaths.0")]
    [InlineData("level.json", "nodesFile")]
    [InlineData("level.json", "cargo.library")]
    [InlineData("level.json", "signals.1.semaphores")]
    [InlineData("level.json", "cargo.placeholders.2")]
    [InlineData("level.json", "pictures.wagons.0")]
    [InlineData("level.json", "scenery.0.frames")]
    [InlineData("nodes.json", "dataNode.2")]
    [InlineData("paths.json", "dataPath.1.x")]
    [InlineData("paths.json", "dataPath.1.name")]
    public void A_null_anywhere_is_an_error_naming_the_file_and_the_field(string file, string field)
    {
        var path = System.IO.Path.Combine(folder, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        var steps = field.Split('.');
        var parent = json;
        // Walks to the parent of the field, a number indexing an array and other steps naming a
        // property. For "tracks.2.forbiddenPaths.0" it goes through tracks, 2 and forbiddenPaths;
        // the last step, 0, is then set to null. That writes a null into the file, which is not
        // the same as leaving the key out.
        foreach (var step in steps[..^1]) parent = int.TryParse(step, out int i) ? parent[i]! : parent[step]!;
        if (int.TryParse(steps[^1], out int last)) parent.AsArray()[last] = null;
        else parent[steps[^1]] = null;
        File.WriteAllText(path, json.ToJsonString());

        Assert.Null(Game.Level.Load(folder));
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        // Turns the test's dotted form into the one the loader reports:
        // "tracks.2.forbiddenPaths.0" becomes "tracks[2].forbiddenPaths[0]".
        var named = System.Text.RegularExpressions.Regex.Replace(field, @"\.(\d+)", "[$1]");
        Assert.Equal($"Level file '{path}' could not be read\n{named} is null", error.Text);
    }

    [Theory]
    [InlineData("""{ "kinds": [ null ] }""", "kinds[0] is null")]
    [InlineData("""{ "kinds": [ { "id": "a", "image": null } ] }""", "kinds[0].image is null")]
    [InlineData("""{ "kinds": [ { "id": "a", "voice": { "en": null } } ] }""", "kinds[0].voice[\"en\"] is null")]
    public void A_null_in_the_cargo_library_is_an_error_naming_the_field(string content, string named)
    {
        var path = System.IO.Path.Combine(folder, "library.json");
        File.WriteAllText(path, content);
        Assert.Null(CargoLibrary.Read(path));
        Assert.Equal($"Cargo library '{path}' could not be read\n{named}", Assert.Single(Log.Entries).Text);
    }

    [Fact]
    public void Tap_areas_come_from_the_level_file_and_are_the_defaults_where_it_gives_none()
    {
        var path = System.IO.Path.Combine(folder, Game.Level.LevelFileName);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        // Guards the test's premise: were taps already in the shipped file, the semaphore and
        // wagon radii checked below need not be the defaults.
        Assert.Null(json["taps"]);
        json["taps"] = new JsonObject { ["sign"] = 0.5, ["item"] = 0.3 };
        File.WriteAllText(path, json.ToJsonString());

        BuiltLevel? built = null;
        // The scene runs this callback, so built stays null until the scene has been loaded and
        // the host stepped.
        host.Scene("Game", () => built = LevelBuilder.Build(Game.Level.Load(folder), VoiceLanguage.English));
        SceneManager.LoadScene(0);
        host.Step();
        Assert.NotNull(built);
        built.Train.Go();
        host.Step();

        float Radius(Component c) => c.GetComponent<CircleCollider2D>()!.Radius;
        var signs = new List<Sign>();
        var semaphores = new List<Game.Semaphore>();
        var items = new List<Collectible>();
        // Signs and semaphores are looked up even while inactive; the items are searched without
        // that flag.
        Component.FindObjectsOfType(signs, includeInactive: true);
        Component.FindObjectsOfType(semaphores, includeInactive: true);
        Component.FindObjectsOfType(items);
        Assert.All(signs, s => Assert.Equal(0.5f, Radius(s)));
        Assert.All(items, i => Assert.Equal(0.3f, Radius(i)));
        var defaults = new LevelTaps();
        Assert.All(semaphores, s => Assert.Equal(defaults.semaphore, Radius(s)));
        Assert.All(built.Train.wagons.Skip(1), w => Assert.Equal(defaults.wagon, Radius(w)));
        Assert.Null(built.Train.Locomotive.GetComponent<CircleCollider2D>());
        // Assert.All passes on an empty list, so these counts keep the radius checks from
        // succeeding on nothing. The 30 items are 5 stations with 6 slots each.
        Assert.NotEmpty(signs);
        Assert.NotEmpty(semaphores);
        Assert.Equal(30, items.Count);
    }

    [Theory]
    [InlineData("nodes.json")]
    [InlineData("level.json")]
    public void A_level_file_that_is_a_fifo_is_an_error_not_a_read_that_never_returns(string file)
    {
        var path = System.IO.Path.Combine(folder, file);
        File.Delete(path);
        // Opening a fifo to read blocks until someone opens it to write, and nobody does here, so
        // a loader that opened it unchecked would hang the test. The mkfifo command must be on the
        // path, and waiting for it ensures that the fifo exists before the load.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!) mkfifo.WaitForExit();

        Assert.Null(Game.Level.Load(folder));
        Assert.Equal($"Level file '{path}' could not be read\nIt is not a regular file", Assert.Single(Log.Entries).Text);
    }
}

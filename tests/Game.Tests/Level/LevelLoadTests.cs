/*
 * Loads a level from a temporary copy of the shipped meadow folder, whole or with one thing
 * broken, and checks both the result and the log. A good copy gives a level and an empty log; each
 * broken one gives null and a single entry. The constructor makes the copy and Dispose removes it,
 * and as xUnit creates an instance per test case, no case sees another's edits.
 */
using System.Text.Json.Nodes;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Levels;

public class LevelLoadTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases and test runs that overlap in time out of each other's folders.
    /// </summary>
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-level-" + Guid.NewGuid().ToString("N"));
    // The host's world collects what loading logs.
    private readonly HeadlessHost host = new();

    public LevelLoadTests()
    {
        Directory.CreateDirectory(folder);
        // Only files directly in the level's folder are copied, not subfolders.
        foreach (var file in Directory.GetFiles(Game.Level.FolderOf("meadow")))
            File.Copy(file, System.IO.Path.Combine(folder, System.IO.Path.GetFileName(file)));
    }

    private CapturedLog log => host.Log;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Rewrites one name in the level file. A null value stays in the file as a JSON null; the key
    /// is not removed.
    /// </summary>
    private void Edit(string key, string? value)
    {
        var path = System.IO.Path.Combine(folder, Game.Level.LevelFileName);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        // The library's name sits inside the cargo object, the other keys at the top level.
        if (key == "library") json["cargo"]!["library"] = value;
        else json[key] = value;
        File.WriteAllText(path, json.ToJsonString());
    }

    [Fact]
    public void A_copy_of_the_shipped_level_loads()
    {
        var level = Game.Level.Load(folder);
        Assert.NotNull(level);
        // These counts belong to the shipped meadow and change with its nodes and paths.
        Assert.Equal(11, level.Nodes.dataNode.Length);
        Assert.Equal(14, level.Paths.dataPath.Length);
        Assert.Empty(log.Entries);
    }

    // Names in the level file may only point into the level's own folder and the assets.
    [Theory]
    [InlineData("nodesFile", "../nodes")]
    [InlineData("pathsFile", "/etc/passwd")]
    [InlineData("nodesFile", "")]
    [InlineData("library", "../../outside.json")]
    [InlineData("nodesFile", ".")]
    [InlineData("pathsFile", "line\nfeed")]
    [InlineData("nodesFile", null)]
    [InlineData("library", null)]
    public void A_level_file_naming_a_file_elsewhere_is_refused(string key, string? value)
    {
        Edit(key, value);
        Assert.Null(Game.Level.Load(folder));
        // Assert.Single also fails on a second entry, so a refusal must be logged once and loading
        // must not go on to report more.
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("names a file outside its folder or the assets", error.Text);
    }

    [Theory]
    [InlineData("level.json")]
    [InlineData("paths.json")]
    public void A_missing_file_is_logged_and_gives_no_level(string missing)
    {
        // The message must name the file that is gone, whether that is the level file or one it
        // refers to.
        File.Delete(System.IO.Path.Combine(folder, missing));
        Assert.Null(Game.Level.Load(folder));
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(missing, error.Text);
    }

    [Fact]
    public void Malformed_json_is_logged_and_gives_no_level()
    {
        // Cut off inside the first array element, so the parser reaches the end with brackets
        // still open.
        File.WriteAllText(System.IO.Path.Combine(folder, "nodes.json"), "{ \"dataNode\": [ {");
        Assert.Null(Game.Level.Load(folder));
        Assert.Contains("nodes.json' could not be read", Assert.Single(log.Entries).Text);
    }
}

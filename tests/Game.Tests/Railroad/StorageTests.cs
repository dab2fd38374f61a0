/*
 * Pins down the JSON files that Storage writes and reads: their place, key names, key order and
 * value types, and the log line that goes with each outcome. Round trips are checked twice, once
 * on the raw JSON and once through the loaders. Files that are missing, malformed or hold nulls
 * give a warning and no record, names that are not bare file names are refused with an error, and
 * a write that fails throws to the caller.
 */
using System.Numerics;
using System.Text.Json;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Railroad;

public class StorageTests
{
    /// <summary>
    /// Builds the path by hand instead of asking Storage, so a changed folder or extension shows up
    /// as a failure.
    /// </summary>
    private static string FileOf(HeadlessHost host, string name) => host.DataFolder + "/Storage/" + name + ".json";

    /// <summary>
    /// Parses without the loaders, since a renamed key would go unnoticed if the same types both
    /// wrote and read it.
    /// </summary>
    private static JsonElement Read(HeadlessHost host, string name) =>
        JsonDocument.Parse(File.ReadAllText(FileOf(host, name))).RootElement;

    /// <summary>
    /// Keeps the order of the document, so the comparisons fix the order of the keys as well as
    /// their names.
    /// </summary>
    private static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void A_nodes_file_holds_the_nodes_in_order_with_the_type_as_an_integer()
    {
        using var host = new HeadlessHost();
        var record = new DataNodes
        {
            dataNode = [new DataNode(Node.Type.Intersection, 0, new Vector2(1.5f, -2f)), new DataNode(Node.Type.Station, 1, new Vector2(3f, 0.25f))],
            dateTime = "now",
        };
        Storage.Save("level", record);

        var text = File.ReadAllText(FileOf(host, "level"));
        Assert.Contains('\n', text); // indented
        var root = Read(host, "level");
        Assert.Equal(["dataNode", "dateTime"], Keys(root));
        var second = root.GetProperty("dataNode")[1];
        Assert.Equal(["type", "id", "x", "y"], Keys(second));
        // Station is stored as the number 2. Reordering the enum would therefore change what
        // existing files mean.
        Assert.Equal(2, second.GetProperty("type").GetInt32());
        Assert.Equal(1, second.GetProperty("id").GetInt32());
        // The sample coordinates are exactly representable as floats, so they can be compared
        // without a tolerance.
        Assert.Equal(3f, second.GetProperty("x").GetSingle());
        Assert.Equal(0.25f, second.GetProperty("y").GetSingle());
        Assert.Equal(1.5f, root.GetProperty("dataNode")[0].GetProperty("x").GetSingle());
        Assert.True(host.Log.Contains(LogLevel.Information, "Save Nodes to file 'level.json' was successful"));

        var loaded = Storage.LoadNodes("level")!;
        Assert.Equal([Node.Type.Intersection, Node.Type.Station], loaded.dataNode.Select(n => n.type));
        Assert.Equal([-2f, 0.25f], loaded.dataNode.Select(n => n.y));
        Assert.True(host.Log.Contains(LogLevel.Information, "Load Nodes from file 'level.json' was successful"));
    }

    [Fact]
    public void A_tracks_file_holds_one_record_per_track_with_the_flags_and_both_coordinate_arrays()
    {
        using var host = new HeadlessHost();
        var one = new DataPath("a 0→1", true, false, [new(0, 0), new(0, 1), new(4, -1), new(4, 0)]);
        var two = new DataPath("b 1→2", false, true, [new(4, 0), new(5, 0), new(7, 0), new(8, 0)]);
        Storage.Save("tracks", new DataPaths { dataPath = [one, two], dateTime = "t" });

        var root = Read(host, "tracks");
        Assert.Equal(["dataPath", "dateTime"], Keys(root));
        var first = root.GetProperty("dataPath")[0];
        // The spelling isClosd is part of the file format: correcting it in the record would
        // change the key that is written and expected.
        Assert.Equal(["name", "isClosd", "autoSetControlPoints", "x", "y"], Keys(first));
        Assert.Equal("a 0→1", first.GetProperty("name").GetString());
        Assert.True(first.GetProperty("isClosd").GetBoolean());
        Assert.False(first.GetProperty("autoSetControlPoints").GetBoolean());
        // Points are split into two parallel arrays. Point 2, (4, −1), is x[2] = 4 and y[2] = −1,
        // so both arrays must keep the same length and order.
        Assert.Equal([0f, 0f, 4f, 4f], first.GetProperty("x").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal([0f, 1f, -1f, 0f], first.GetProperty("y").EnumerateArray().Select(v => v.GetSingle()));
        Assert.True(host.Log.Contains(LogLevel.Information, "Save Paths to file 'tracks.json' was successful"));

        var loaded = Storage.LoadPaths("tracks")!;
        Assert.Equal(["a 0→1", "b 1→2"], loaded.dataPath.Select(p => p.name));
        Assert.Equal([4f, 5f, 7f, 8f], loaded.dataPath[1].x);
        Assert.True(loaded.dataPath[1].autoSetControlPoints);
        Assert.True(host.Log.Contains(LogLevel.Information, "Load Paths from file 'tracks.json' was successful"));
    }

    [Fact]
    public void A_single_track_file_is_the_bare_record_and_saving_again_replaces_it()
    {
        using var host = new HeadlessHost();
        // The first record has seven points and the second four. If the file were overwritten
        // without being cut to the new length, the tail of the longer text would remain and break
        // the parsing.
        Storage.Save("one", new DataPath("first", false, false, [new(9, 9), new(9, 9), new(9, 9), new(9, 9), new(9, 9), new(9, 9), new(9, 9)]));
        Storage.Save("one", new DataPath("a 0→1", false, false, [new(0, 0), new(0, 1), new(4, -1), new(4, 0)]));

        var root = Read(host, "one");
        Assert.Equal(["name", "isClosd", "autoSetControlPoints", "x", "y"], Keys(root));
        Assert.Equal(4, root.GetProperty("x").GetArrayLength());
        Assert.True(host.Log.Contains(LogLevel.Information, "Path was saved to file 'one.json' successfully."));

        var loaded = Storage.LoadPath("one")!;
        Assert.Equal("a 0→1", loaded.name);
        Assert.Equal([0f, 1f, -1f, 0f], loaded.y);
        Assert.True(host.Log.Contains(LogLevel.Information, "Load path from file 'one.json' was successful"));
    }

    [Fact]
    public void Readers_accept_other_layouts_of_the_same_keys()
    {
        using var host = new HeadlessHost();
        // File.WriteAllText does not create folders, and nothing has been saved yet that could
        // have made this one.
        Directory.CreateDirectory(host.DataFolder + "/Storage");
        // All on one line and with y before x, so reading must go by key name and not by position
        // or indentation.
        File.WriteAllText(FileOf(host, "compact"), """{"y":[2,3],"x":[0,1],"name":"n","isClosd":false,"autoSetControlPoints":false}""");
        var loaded = Storage.LoadPath("compact")!;
        Assert.Equal([0f, 1f], loaded.x);
        Assert.Equal([2f, 3f], loaded.y);
    }

    /// <summary>
    /// The last argument is the path of the null, with list positions counted from 0. In the first
    /// row node 0 lacks type, x and y, yet the message names dataNode[1]: a missing key is accepted
    /// where an explicit null is not.
    /// </summary>
    [Theory]
    [InlineData("nodes", "{ \"dataNode\": [ { \"id\": 0 }, null ] }", "dataNode[1] is null")]
    [InlineData("tracks", "{ \"dataPath\": [ null, { \"name\": \"a\" } ] }", "dataPath[0] is null")]
    [InlineData("nodes", "{ \"dataNode\": null }", "dataNode is null")]
    [InlineData("nodes", "{ \"dataNode\": [], \"dateTime\": null }", "dateTime is null")]
    [InlineData("tracks", "{ \"dataPath\": [ { \"name\": \"a\", \"x\": [0], \"y\": null } ] }", "dataPath[0].y is null")]
    [InlineData("tracks", "{ \"dataPath\": [ { \"name\": null, \"x\": [0], \"y\": [0] } ] }", "dataPath[0].name is null")]
    [InlineData("track", "{ \"name\": \"a\", \"x\": null, \"y\": [0] }", "x is null")]
    public void A_null_is_the_failure_warning_naming_the_field_not_an_empty_value(string file, string content, string named)
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataFolder + "/Storage");
        File.WriteAllText(FileOf(host, file), content);

        // The declared type gives the switch its result type, as the three loaders return
        // different records.
        object? loaded = file switch
        {
            "nodes" => Storage.LoadNodes(file),
            "tracks" => Storage.LoadPaths(file),
            _ => Storage.LoadPath(file),
        };

        Assert.Null(loaded);
        // Single also proves that no success line was logged beside the warning.
        var warning = Assert.Single(host.Log.Entries);
        Assert.Equal(new LogEntry(LogLevel.Warning, $"File '{file}.json' does not exist\n{named}"), warning);
    }

    [Fact]
    public void Saving_again_writes_letters_beyond_ascii_as_themselves()
    {
        using var host = new HeadlessHost();
        Storage.Save("mill", new DataPath("Mlýn – Žďár 1→2", false, false, [new(0, 0), new(0, 1), new(4, -1), new(4, 0)]));

        var text = File.ReadAllText(FileOf(host, "mill"));

        Assert.Contains("\"Mlýn – Žďár 1→2\"", text, StringComparison.Ordinal);
        Assert.Equal("Mlýn – Žďár 1→2", Storage.LoadPath("mill")!.name);
    }

    /// <summary>
    /// The cases are no file, JSON cut off in the middle, text that is not JSON, and the literal
    /// null, which is valid JSON but holds no record.
    /// </summary>
    public static TheoryData<string?> BadContents => new()
    {
        null,            // no file at all
        "{ \"dataNode\": [ { \"type\": ",
        "not json",
        "null",
    };

    [Theory]
    [MemberData(nameof(BadContents))]
    public void A_missing_or_malformed_file_is_a_warning_and_no_record(string? content)
    {
        using var host = new HeadlessHost();
        if (content != null)
        {
            Directory.CreateDirectory(host.DataFolder + "/Storage");
            File.WriteAllText(FileOf(host, "broken"), content);
        }

        Assert.Null(Storage.LoadNodes("broken"));
        Assert.Null(Storage.LoadPaths("broken"));
        Assert.Null(Storage.LoadPath("broken"));

        // In the case without a file nothing in this test made the folder, so the loaders must
        // have created it.
        Assert.True(Directory.Exists(host.DataFolder + "/Storage/"));
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToArray();
        Assert.Equal(3, warnings.Length);
        foreach (var w in warnings)
        {
            // A malformed file gets the same first line as a missing one. Only the text after the
            // line break tells them apart, which is why it must not be empty.
            Assert.StartsWith("File 'broken.json' does not exist\n", w.Text);
            Assert.True(w.Text.Length > "File 'broken.json' does not exist\n".Length, "the error's description follows the line break");
        }
        Assert.Equal(0, host.Log.Count(LogLevel.Information));
    }

    /// <summary>
    /// Covers both kinds of slash, the dot names, control characters, blank names and null. The
    /// backslash is refused even on systems that allow it in a file name.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("sub/level")]
    [InlineData("sub\\level")]
    [InlineData("/etc/passwd")]
    [InlineData("nul\0char")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(".")]
    [InlineData("line\nfeed")]
    [InlineData(null)]
    public void A_name_that_is_not_a_bare_file_name_is_refused_for_reading_and_writing(string? given)
    {
        // A name read from a file can be missing altogether.
        string name = given!;
        using var host = new HeadlessHost();
        // This is where "../outside" would end up when resolved from the Storage folder. System.IO
        // is written out because Game has a Path type of its own.
        var outside = System.IO.Path.Combine(host.DataFolder, "outside.json");

        Storage.Save(name, new DataNodes());
        Storage.Save(name, new DataPaths());
        Storage.Save(name, new DataPath());
        Assert.Null(Storage.LoadNodes(name));
        Assert.Null(Storage.LoadPaths(name));
        Assert.Null(Storage.LoadPath(name));

        Assert.False(File.Exists(outside));
        Assert.False(Directory.Exists(host.DataFolder + "/Storage/sub"));
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        // Three saves and three loads, one error for each. A refused name is logged and the call
        // returns, so all six calls run.
        Assert.Equal(6, errors.Length);
        Assert.All(errors, e => Assert.Contains($"'{name}'", e.Text));
        Assert.Equal(0, host.Log.Count(LogLevel.Information));
    }

    [Fact]
    public void A_save_that_cannot_write_reaches_the_caller_without_a_success_line()
    {
        using var host = new HeadlessHost();
        // A folder where the file should go makes the write fail on every platform.
        Directory.CreateDirectory(host.DataFolder + "/Storage/taken.json");
        // ThrowsAny also accepts derived exceptions, as the type raised for a folder in the file's
        // place can differ between platforms.
        Assert.ThrowsAny<Exception>(() => Storage.Save("taken", new DataPath()));
        Assert.Equal(0, host.Log.Count(LogLevel.Information));
    }
}

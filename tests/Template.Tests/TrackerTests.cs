/*
 * Checks what Tracker.Track puts into the analytics sink: the event name, its parameters, and the
 * warning for a value that is no action. Each test makes its host before tracking and then reads
 * what that host recorded, except the last, which swaps in a file sink and reads the file back.
 * Two theories share the Overloads rows, once without the app root and once with it, so the game
 * version is the difference between them.
 */
using Brimvale;
using Whistlestop.Engine;
using static Whistlestop.Template.Tests.AppRootParts;

namespace Whistlestop.Template.Tests;

public class TrackerTests
{
    [Theory]
    [InlineData(Tracker.Action.HOME_OPEN, "HomeOpen")]
    [InlineData(Tracker.Action.SETTINGS_OPEN, "SettingsOpen")]
    [InlineData(Tracker.Action.SETTINGS_CLOSE, "SettingsClose")]
    [InlineData(Tracker.Action.SETTINGS_LOGIN, "SettingsLogin")]
    [InlineData(Tracker.Action.SETTINGS_LOGOUT, "SettingsLogout")]
    [InlineData(Tracker.Action.SETTINGS_REGISTER, "SettingsRegister")]
    public void Each_action_goes_out_under_its_own_name(Tracker.Action action, string name)
    {
        using var host = new HeadlessHost();

        Tracker.Track(action);

        var sent = Assert.Single(host.Analytics.Events);
        Assert.Equal(name, sent.Name);
        Assert.Empty(sent.Parameters);
    }

    /// <summary>
    /// C# casts an int to an enum without checking it, so these numbers reach Track as they are.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_action_outside_the_list_is_a_warning_and_sends_nothing(int value)
    {
        using var host = new HeadlessHost();

        var thrown = Record.Exception(() => Tracker.Track((Tracker.Action)value));

        Assert.Null(thrown);
        Assert.Empty(host.Analytics.Events);
        // The whole log is compared, so a second entry would fail the test just as a missing
        // warning would.
        Assert.Equal([new LogEntry(LogLevel.Warning, $"Tracker action {value} is not one of the actions; nothing is sent.")], host.Log.Entries);
    }

    /// <summary>
    /// The calls are wrapped in delegates because xUnit reads this data before a test body has made
    /// its host; the test runs the call once the host is there.
    /// </summary>
    public static TheoryData<string, Action, Dictionary<string, object?>> Overloads => new()
    {
        { "name only", () => Tracker.Track("LevelDone"), new() },
        { "comment", () => Tracker.Track("LevelDone", "quick"), new() { ["Comment"] = "quick" } },
        { "level", () => Tracker.Track("LevelDone", 3), new() { ["LevelId"] = 3 } },
        { "level and comment", () => Tracker.Track("LevelDone", 3, "quick"), new() { ["LevelId"] = 3, ["Comment"] = "quick" } },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void Without_the_app_root_the_parameters_are_the_callers_own(string overload, Action track, Dictionary<string, object?> expected)
    {
        using var host = new HeadlessHost();

        track();

        var sent = Assert.Single(host.Analytics.Events);
        Assert.Equal("LevelDone", sent.Name);
        // Equal counts and no expected pair left over mean equal sets. If LevelId alone is
        // expected but Comment is sent too, the counts 1 and 2 differ.
        Assert.True(expected.Count == sent.Parameters.Count && !expected.Except(sent.Parameters).Any(), overload);
        if (expected.ContainsKey("LevelId")) Assert.IsType<int>(sent.Parameters["LevelId"]);
    }

    [Theory]
    [MemberData(nameof(Overloads))]
    public void With_the_app_root_every_event_carries_the_game_version(string overload, Action track, Dictionary<string, object?> expected)
    {
        using var host = new AppRootParts().Start();
        Load(host, 1);
        // Loading the home scene sends an event of its own, which would break the Single below.
        host.Analytics.Events.Clear();

        track();

        var sent = Assert.Single(host.Analytics.Events);
        var withVersion = new Dictionary<string, object?>(expected) { ["Version"] = "2.5.1" };
        Assert.True(withVersion.Count == sent.Parameters.Count && !withVersion.Except(sent.Parameters).Any(), overload);
    }

    [Fact]
    public void On_the_desktop_an_event_is_one_line_of_JSON_in_the_analytics_file()
    {
        using var host = new AppRootParts().Start();
        var file = Path.Combine(host.DataFolder, "analytics.jsonl");
        // The sink is swapped before the scene loads, so the file catches HomeOpen as its first
        // line.
        Analytics.Sink = new JsonLinesAnalytics(file);
        Load(host, 1);

        Tracker.Track("LevelDone", 3, "quick");

        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        using var home = System.Text.Json.JsonDocument.Parse(lines[0]);
        Assert.Equal("HomeOpen", home.RootElement.GetProperty("event").GetString());
        // HomeOpen goes out without a Version, unlike the event tracked after the load.
        Assert.Empty(home.RootElement.GetProperty("parameters").EnumerateObject());
        using var doc = System.Text.Json.JsonDocument.Parse(lines[1]);
        Assert.Equal("LevelDone", doc.RootElement.GetProperty("event").GetString());
        var parameters = doc.RootElement.GetProperty("parameters");
        Assert.Equal(3, parameters.GetProperty("LevelId").GetInt32());
        Assert.Equal("quick", parameters.GetProperty("Comment").GetString());
        Assert.Equal("2.5.1", parameters.GetProperty("Version").GetString());
        Assert.True(DateTimeOffset.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
    }
}

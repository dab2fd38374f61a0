/*
 * Writes events through JsonLinesAnalytics into a headless host's data folder and examines what
 * reaches the disk and the log. The cases cover the shape of each JSON line, failures that must
 * end as a logged warning, and the permissions of the file created. Each test makes its own host,
 * which is disposed when the test ends.
 */
using System.Text.Json;

namespace Whistlestop.Engine.Tests;

public class AnalyticsTests
{
    [Fact]
    public void The_desktop_sink_appends_one_json_line_per_event_with_its_named_parameters()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, "analytics", "events.jsonl");
        var sink = new JsonLinesAnalytics(path);

        sink.CustomEvent("HomeOpen", new Dictionary<string, object?> { ["Version"] = "1.0" });
        // The line break inside the comment must be escaped in the file; written raw, it would
        // split the event and the count of two lines below would fail.
        sink.CustomEvent("SettingsLogin", new Dictionary<string, object?> { ["LevelId"] = 3, ["Comment"] = "řádek \"s\" uvozovkami\n" });

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("HomeOpen", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("1.0", first.RootElement.GetProperty("parameters").GetProperty("Version").GetString());
        Assert.Equal(3, second.RootElement.GetProperty("parameters").GetProperty("LevelId").GetInt32());
        Assert.Equal("řádek \"s\" uvozovkami\n", second.RootElement.GetProperty("parameters").GetProperty("Comment").GetString());
        Assert.True(DateTimeOffset.TryParse(second.RootElement.GetProperty("time").GetString(), System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    public enum Trouble { FullDisk, FolderInItsPlace, NoJsonForm }

    [Theory]
    [InlineData(Trouble.FullDisk)]
    [InlineData(Trouble.FolderInItsPlace)]
    [InlineData(Trouble.NoJsonForm)]
    public void An_event_that_cannot_be_written_is_a_warning_and_never_a_throw(Trouble trouble)
    {
        using var host = new HeadlessHost();
        // On Linux, /dev/full opens normally but refuses writes as if no space were left, while a
        // directory at the path already fails on opening.
        var path = trouble switch
        {
            Trouble.FullDisk => "/dev/full",
            Trouble.FolderInItsPlace => Directory.CreateDirectory(Path.Combine(host.DataFolder, "events.jsonl")).FullName,
            _ => Path.Combine(host.DataFolder, "events.jsonl"),
        };
        // System.Text.Json refuses to serialize an IntPtr, so here the path is fine and the value
        // causes the failure.
        object? value = trouble == Trouble.NoJsonForm ? new IntPtr(1) : "1.0";

        // The sink is constructed inside the lambda, so a throw from its constructor would be
        // caught and reported as well.
        var thrown = Record.Exception(() => new JsonLinesAnalytics(path).CustomEvent("HomeOpen", new Dictionary<string, object?> { ["Version"] = value }));

        Assert.Null(thrown);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Analytics event HomeOpen could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void The_analytics_file_is_readable_by_its_owner_only()
    {
        // Unix file modes cannot be read on Windows, where File.GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, "events.jsonl");

        new JsonLinesAnalytics(path).CustomEvent("HomeOpen", new Dictionary<string, object?>());

        // Equality is exact: any extra bit, such as read access for the group, fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}

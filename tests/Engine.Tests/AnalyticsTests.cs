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
}

using System.Text.Json;

namespace Whistlestop.Engine;

public interface IAnalyticsSink
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters);
}

/// <summary>Appends one JSON object per event to a file (the desktop's analytics).</summary>
public sealed class JsonLinesAnalytics(string path) : IAnalyticsSink
{
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var line = JsonSerializer.Serialize(new { time = DateTimeOffset.Now.ToString("O"), @event = name, parameters });
            File.AppendAllText(path, line + "\n");
        }
        catch (IOException e)
        {
            Debug.LogWarning($"Analytics event {name} could not be written: {e.Message}");
        }
    }
}

public sealed class RecordingAnalytics : IAnalyticsSink
{
    public List<(string Name, Dictionary<string, object?> Parameters)> Events { get; } = new();

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) =>
        Events.Add((name, new Dictionary<string, object?>(parameters)));
}

/// <summary>Custom events go to the current world's sink (outside a world, to the default one).</summary>
public static class Analytics
{
    public static IAnalyticsSink Sink
    {
        get => World.CurrentOrNull?.Analytics ?? WorldDefaults.Analytics;
        set
        {
            if (World.CurrentOrNull is { } world) world.Analytics = value;
            else WorldDefaults.Analytics = value;
        }
    }

    public static void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Sink.CustomEvent(name, parameters);
}

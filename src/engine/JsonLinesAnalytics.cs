using System.Text.Json;

namespace Whistlestop.Engine;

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

using System.Text.Json;

namespace Whistlestop.Engine;

/// <summary>
/// Appends one JSON object per event to a file (the desktop's analytics), readable by its owner only. An event that
/// cannot be written (a full disk, a folder in the file's place, a value that has no JSON form) is a warning.
/// </summary>
public sealed class JsonLinesAnalytics(string path) : IAnalyticsSink
{
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var line = JsonSerializer.Serialize(new { time = DateTimeOffset.Now.ToString("O"), @event = name, parameters });
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var file = new FileStream(path, options);
            file.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogWarning($"Analytics event {name} could not be written: {e.Message}");
        }
    }
}

using System.Text.Json;

namespace Whistlestop.Engine;

/// <summary>
/// Appends one JSON object per event to a file (the desktop's analytics), readable by its owner only. An event that
/// cannot be written (a full disk, a folder in the file's place, a value that has no JSON form) is a warning, said
/// once while writes keep failing; a line the disk had no room for is taken back whole, so the file never holds
/// half an event.
/// </summary>
public sealed class JsonLinesAnalytics(string path) : IAnalyticsSink
{
    private bool failing;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var line = JsonSerializer.Serialize(new { time = DateTimeOffset.Now.ToString("O"), @event = name, parameters });
            // Opened at its end rather than for appending, so a write cut short can be cut off again.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var file = new FileStream(path, options);
            long end = file.Seek(0, SeekOrigin.End);
            try
            {
                file.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (IOException)
            {
                TakeBack(file, end);
                throw;
            }
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!failing) Debug.LogWarning($"Analytics event {name} could not be written: {e.Message}");
            failing = true;
        }
    }

    private static void TakeBack(FileStream file, long end)
    {
        try
        {
            file.SetLength(end);
        }
        catch (IOException)
        {
            // Truncating needs no room; if even that fails, the file is past helping from here.
        }
    }
}

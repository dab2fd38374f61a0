using System.Text;

namespace Whistlestop.Engine;

/// <summary>
/// Appends lines to the log file, each written through at once so a crash loses nothing. The file is appended
/// to across runs, so the log that explains a crash survives the restart, and once it passes its size it is moved
/// to "&lt;name&gt;.1" (replacing the one before) and a new file begun. Writing never throws: when the file cannot be
/// written (a full disk, a lost folder) that is said once on the console and the newest lines are kept in memory.
/// </summary>
public sealed class FileLog : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1 << 20;
    public const int MemoryLines = 1000;
    private readonly object gate = new();
    private readonly string path;
    private readonly long maxBytes;
    private readonly Queue<string> unwritten = new();
    private readonly TextWriter? console;
    private FileStream? stream;
    private long size;

    /// <summary>
    /// Opens (or creates, readable by its owner only) the file; throws if it cannot be opened at all. A write
    /// failure is said on <paramref name="console"/>, the standard error stream when none is given.
    /// </summary>
    public FileLog(string path, long maxBytes = DefaultMaxBytes, TextWriter? console = null)
    {
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.console = console;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        if (File.Exists(this.path) && new FileInfo(this.path).Length >= maxBytes) File.Move(this.path, this.path + ".1", overwrite: true);
        stream = Open(this.path);
        size = stream.Length;
    }

    /// <summary>Lines that could not reach the file, the newest <see cref="MemoryLines"/> of them.</summary>
    public IReadOnlyCollection<string> Unwritten
    {
        get
        {
            lock (gate) return unwritten.ToArray();
        }
    }

    public void Write(LogLevel level, string text)
    {
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}";
        lock (gate)
        {
            if (stream == null)
            {
                Keep(line);
                return;
            }
            try
            {
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                if (size > 0 && size + bytes.Length > maxBytes) Rotate();
                stream.Write(bytes);
                stream.Flush();
                size += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(e);
                Keep(line);
            }
        }
    }

    private void Rotate()
    {
        stream!.Dispose();
        stream = null;
        File.Move(path, path + ".1", overwrite: true);
        stream = Open(path);
        size = 0;
    }

    private static FileStream Open(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    private void Fail(Exception e)
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // The stream could not flush what it held; those bytes are lost with it, the line itself is kept.
        }
        stream = null;
        try
        {
            (console ?? Console.Error).WriteLine($"warning: the log file {path} cannot be written ({e.Message}); later lines are kept in memory only.");
        }
        catch (IOException)
        {
        }
    }

    private void Keep(string line)
    {
        if (unwritten.Count == MemoryLines) unwritten.Dequeue();
        unwritten.Enqueue(line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                stream?.Dispose();
            }
            catch (IOException)
            {
            }
            stream = null;
        }
    }
}

using System.Text;

namespace Whistlestop.Engine;

/// <summary>
/// Appends lines to the log file, each written through at once so a crash loses nothing. The file is appended
/// to across runs, so the log that explains a crash survives the restart, and once it passes its size it is moved
/// to "&lt;name&gt;.1" (replacing the one before) and a new file begun. Writing never throws: when the file cannot be
/// written (a full disk, a lost folder) that is said once on the console and the newest lines are kept in memory;
/// every few seconds the file is tried again, and once it takes lines again the kept ones are written first, in order.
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
    private readonly TimeSpan retryAfter;
    private FileStream? stream;
    private long size;
    private DateTime failedAt;
    private int dropped;
    private bool disposed;

    /// <summary>
    /// Opens (or creates, readable by its owner only) the file; throws if it cannot be opened at all. A write
    /// failure is said on <paramref name="console"/>, the standard error stream when none is given; after one, the
    /// file is tried again once <paramref name="retryAfter"/> (five seconds unless given) has passed.
    /// </summary>
    public FileLog(string path, long maxBytes = DefaultMaxBytes, TextWriter? console = null, TimeSpan? retryAfter = null)
    {
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.console = console;
        this.retryAfter = retryAfter ?? TimeSpan.FromSeconds(5);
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
            // After its end, the log keeps a late line in memory rather than open the file again.
            if (stream == null && (disposed || !Resume()))
            {
                Keep(line);
                return;
            }
            try
            {
                Append(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(e);
                Keep(line);
            }
        }
    }

    private void Append(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        if (size > 0 && size + bytes.Length > maxBytes) Rotate();
        stream!.Write(bytes);
        stream.Flush();
        size += bytes.Length;
    }

    /// <summary>Tries the file again, now and then, writing the kept lines first; false while it still fails.</summary>
    private bool Resume()
    {
        if (DateTime.UtcNow - failedAt < retryAfter) return false;
        failedAt = DateTime.UtcNow;
        try
        {
            // A line the failure cut short is ended, so the kept ones begin on lines of their own.
            bool cut = EndsMidLine();
            stream = Open(path);
            size = stream.Length;
            if (cut)
            {
                stream.Write("\n"u8);
                size++;
            }
            if (dropped > 0) Append($"{DateTime.Now:HH:mm:ss.fff} [{LogLevel.Warning}] {dropped} older log lines were lost while the file could not be written.");
            dropped = 0;
            while (unwritten.Count > 0)
            {
                Append(unwritten.Peek());
                unwritten.Dequeue();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close();
            return false;
        }
        Say($"the log file {path} is written again.");
        return true;
    }

    private bool EndsMidLine()
    {
        if (!File.Exists(path)) return false;
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (read.Length == 0) return false;
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte() != '\n';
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
        Close();
        failedAt = DateTime.UtcNow;
        Say($"warning: the log file {path} cannot be written ({e.Message}); later lines are kept in memory until it can.");
    }

    private void Close()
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
    }

    private void Say(string text)
    {
        try
        {
            (console ?? Console.Error).WriteLine(text);
        }
        catch (IOException)
        {
        }
    }

    private void Keep(string line)
    {
        if (unwritten.Count == MemoryLines)
        {
            unwritten.Dequeue();
            dropped++;
        }
        unwritten.Enqueue(line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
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

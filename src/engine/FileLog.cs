namespace Whistlestop.Engine;

/// <summary>Appends lines to a file; every line is flushed so a crash loses nothing.</summary>
public sealed class FileLog : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLog(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
    {
        lock (writer) writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}");
    }

    public void Dispose() => writer.Dispose();
}

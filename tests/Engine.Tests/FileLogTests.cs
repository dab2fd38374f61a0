/*
 * Checks the log file across runs, rotation and a full disk, and the logging of a fault when a
 * sink fails. The file tests write through FileLog, then read the file back or look at Unwritten,
 * which holds the lines the disk did not take. The last test goes through Debug.Sink instead: a
 * component throws during a frame, and the line must reach the working sink although the other one
 * throws.
 */
namespace Whistlestop.Engine.Tests;

public class FileLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("whistlestop-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string LogPath => Path.Combine(folder, "whistlestop.log");

    [Fact]
    public void A_new_run_appends_to_the_log_so_the_lines_before_a_crash_survive()
    {
        // Disposing the first log before the second opens the same path makes them two runs, one
        // after the other.
        using (var first = new FileLog(LogPath)) first.Write(LogLevel.Error, "what went wrong");
        using (var second = new FileLog(LogPath)) second.Write(LogLevel.Information, "started again");

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Error] what went wrong", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[Information] started again", lines[1], StringComparison.Ordinal);
        // Only the owner may read or write the log. Windows has no Unix file modes to ask for,
        // hence the guard.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LogPath));
    }

    [Theory]
    // Rotated while running, or at the start of a run that finds the file already past its size.
    [InlineData(false)]
    [InlineData(true)]
    public void A_log_past_its_size_moves_to_its_first_rotation_and_a_new_file_begins(bool reopen)
    {
        const long max = 400;
        using (var log = new FileLog(LogPath, max))
        {
            // A line takes about 53 bytes with its prefix and line end, so twelve come to some 636
            // and pass the 400 once, not twice.
            for (int i = 0; i < 12; i++) log.Write(LogLevel.Information, $"line {i:D2} of the first file");
        }
        if (reopen)
        {
            // These 400 bytes bypass the logger and put the file past its size, so it is the next
            // log opened on it that has to rotate.
            File.AppendAllText(LogPath, new string('x', (int)max));
            using var again = new FileLog(LogPath, max);
            again.Write(LogLevel.Information, "the new run");
        }

        var all = File.ReadAllLines(LogPath + ".1").Concat(File.ReadAllLines(LogPath)).ToList();
        Assert.True(new FileInfo(LogPath).Length <= max);
        Assert.Contains(all, l => l.EndsWith(reopen ? "the new run" : "line 11 of the first file", StringComparison.Ordinal));
        Assert.EndsWith(reopen ? "the new run" : "line 11 of the first file", File.ReadAllLines(LogPath)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Writing_to_a_full_disk_never_throws_and_keeps_the_newest_lines_in_memory()
    {
        // The system's full device answers every write with "no space left on device".
        using var log = new FileLog("/dev/full");
        int count = FileLog.MemoryLines + 5;
        for (int i = 0; i < count; i++) log.Write(LogLevel.Error, $"line {i}");

        Assert.Equal(FileLog.MemoryLines, log.Unwritten.Count);
        Assert.EndsWith($"[Error] line {count - 1}", log.Unwritten.Last(), StringComparison.Ordinal);
        Assert.EndsWith("[Error] line 5", log.Unwritten.First(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Once_the_disk_has_room_again_the_lines_kept_meanwhile_are_written_in_order_and_logging_goes_on()
    {
        using var disk = SmallDisk.Open(kilobytes: 256);
        var path = Path.Combine(disk.Path, "whistlestop.log");
        var console = new StringWriter();
        // With no wait between attempts, the first write after room returns can already reach the
        // disk.
        using var log = new FileLog(path, console: console, retryAfter: TimeSpan.Zero);
        log.Write(LogLevel.Information, "before");
        disk.Fill();
        // Ten lines of over 1000 characters outgrow what space the file may still have in its last
        // block, so some must stay in memory.
        for (int i = 0; i < 10; i++) log.Write(LogLevel.Information, $"while full {i} " + new string('x', 1000));
        Assert.NotEmpty(log.Unwritten);

        File.Delete(Path.Combine(disk.Path, "filler"));
        // This one write has to put out the lines kept in memory before its own.
        log.Write(LogLevel.Information, "after");

        Assert.Empty(log.Unwritten);
        var lines = File.ReadAllLines(path);
        Assert.EndsWith("[Information] before", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[Information] after", lines[^1], StringComparison.Ordinal);
        // Every line appears whole and in its order; a piece the full disk cut off is ended, never joined to the next.
        int at = 0;
        for (int i = 0; i < 10; i++)
        {
            var whole = $"[Information] while full {i} " + new string('x', 1000);
            // The exact length, 13 characters of prefix included, rejects a line joined to a
            // cut-off piece. Searching on from the last hit checks the order. Index 0 is the line
            // "before" and a miss gives -1, so a hit must be above 0.
            at = Array.FindIndex(lines, at, l => l.EndsWith(whole, StringComparison.Ordinal) && l.Length == whole.Length + 13);
            Assert.True(at > 0, $"line {i} is missing or not whole");
        }
        // One line for the failure and one for the recovery, however many writes failed in
        // between.
        Assert.Equal(2, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("is written again", console.ToString(), StringComparison.Ordinal);
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string text) => throw new IOException("the console is gone");
    }

    [Fact]
    public void A_fault_in_a_component_is_logged_without_a_second_throw_when_a_sink_fails()
    {
        using var host = new HeadlessHost();
        host.Scene("Only", () => Probe.On("Faulty").OnUpdate = _ => throw new InvalidOperationException("a fault"));
        SceneManager.LoadScene(0);
        var kept = new CapturedLog();
        // The broken sink comes first, so the captured log gets the line only if the tee carries
        // on after a sink has thrown.
        Debug.Sink = new TeeLog(new BrokenSink(), kept);

        var thrown = Record.Exception(() => host.Step(2));

        Assert.Null(thrown);
        Assert.Contains(kept.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("a fault", StringComparison.Ordinal));
    }
}

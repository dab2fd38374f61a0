namespace Whistlestop.Engine.Tests;

public class OpenUrlTests
{
    [Theory]
    [InlineData("https://portal.example/register", true)]
    [InlineData("http://127.0.0.1:5080/register?next=home", true)]
    [InlineData("HTTPS://portal.example/", true)]
    [InlineData("https://portal.example/a;rm -rf ~", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("xterm -e sh", false)]
    [InlineData("ftp://portal.example/", false)]
    [InlineData("portal.example/register", false)]
    [InlineData("", false)]
    public async Task Only_absolute_http_and_https_addresses_reach_the_browser(string address, bool opened)
    {
        using var host = new HeadlessHost();

        Assert.Equal(opened, await Application.OpenUrl(address));

        Assert.Equal(opened ? 1 : 0, host.Browser.Opened.Count);
        if (opened) Assert.Equal(new Uri(address), host.Browser.Opened[0]);
        else Assert.Equal(LogLevel.Warning, Assert.Single(host.Log.Entries).Level);
    }
}

/// <summary>
/// The system browser's opener, played by small shell scripts: what they print, how they end and how long they take.
/// Each notes the arguments it got and where its output went.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SystemBrowserTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("whistlestop-browser-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Script(string body)
    {
        var path = Path.Combine(folder, "opener");
        var notes = Path.Combine(folder, "notes");
        File.WriteAllText(path, $"""
            #!/bin/sh
            printf '%s\n' "$#" "$1" "$(readlink /proc/self/fd/1)" "$(readlink /proc/self/fd/2)" > '{notes}'
            {body}
            """);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public static TheoryData<string, string, bool> Openers => new()
    {
        // chromium as root without its sandbox: a few lines on stderr, then it gives up.
        { "complains and fails", "echo 'Running as root without --no-sandbox is not supported.' >&2; exit 1", false },
        // xdg-open with no browser it can run ends with 3 or 4 after a line per browser it tried.
        { "finds no method", "for i in 1 2 3; do echo \"www-browser: not found\" >&2; done; exit 3", false },
        // More than a pipe holds: the opener must not stall on its own output, so its failure is still heard.
        { "floods its output, then fails", "head -c 300000 /dev/zero | tr '\\0' x; head -c 300000 /dev/zero | tr '\\0' y >&2; exit 1", false },
        { "hands the page on and ends well", "echo 'Opening in existing browser session.'; exit 0", true },
        // A browser run in the foreground is still running when the wait ends: its window is open.
        { "stays running", "sleep 4", true },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public async Task The_opener_gets_the_address_alone_its_output_is_kept_from_the_console_and_its_end_is_judged(string why, string body, bool opened)
    {
        using var host = new HeadlessHost();
        var address = new Uri("http://127.0.0.1:48620/register?next=a b&c=d;e");

        Assert.True(opened == await new SystemBrowser(Script(body)).Open(address), why);

        var notes = File.ReadAllLines(Path.Combine(folder, "notes"));
        Assert.Equal(["1", address.AbsoluteUri], notes[..2]);
        // Neither its output nor its errors go where the game's own do.
        var console = new[] { "/proc/self/fd/1", "/proc/self/fd/2" }.Select(f => new FileInfo(f).LinkTarget).ToArray();
        Assert.All(notes[2..4], target => Assert.StartsWith("pipe:", target));
        Assert.DoesNotContain(notes[2], console);
        Assert.DoesNotContain(notes[3], console);
        // A failure is one warning with the address and the status; the opener's words are not repeated.
        if (opened)
            Assert.Empty(host.Log.Entries);
        else
        {
            var line = Assert.Single(host.Log.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(address.AbsoluteUri, line.Text);
            Assert.DoesNotContain("sandbox", line.Text);
        }
    }

    [Fact]
    public async Task An_opener_that_cannot_be_started_opens_nothing_and_says_so()
    {
        using var host = new HeadlessHost();

        Assert.False(await new SystemBrowser(Path.Combine(folder, "no-such-opener")).Open(new Uri("https://portal.example/register")));

        Assert.Equal(LogLevel.Warning, Assert.Single(host.Log.Entries).Level);
    }
}

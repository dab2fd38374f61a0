using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>
/// A FIFO where a picture or a sound should be: opening one blocks until something writes to it, so a decoder that
/// opened it would hold its thread, and whatever waits for that thread (the close), for good. Each case is bounded
/// by a generous wait; afterwards a writer that does not block tells whether anything has the FIFO open for reading
/// (and lets such a reader go).
/// </summary>
public sealed partial class NonRegularFileTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly string folder = Directory.CreateTempSubdirectory("whistlestop-fifo-").FullName;

    private string Fifo(string name)
    {
        var path = Path.Combine(folder, name);
        Assert.Equal(0, MakeFifo(path, Convert.ToInt32("600", 8)));
        return path;
    }

    /// <summary>True when a reader has the FIFO open (it is then given an empty stream and goes on).</summary>
    private static bool Opened(string path)
    {
        const int WriteOnly = 1, NonBlocking = 0x800;
        int fd = Open(path, WriteOnly | NonBlocking);
        if (fd < 0) return false;
        _ = Close(fd);
        return true;
    }

    private static async Task<bool> Within(Task task) => await Task.WhenAny(task, Task.Delay(Bound)) == task;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_fifo_in_place_of_a_picture_is_refused_unopened_ahead_or_on_the_spot_and_closing_does_not_wait(bool ahead)
    {
        var fifo = Fifo("picture.png");
        var decoder = new PictureDecoder();
        if (ahead) decoder.Start(fifo);
        var taking = Task.Run(() =>
        {
            var image = decoder.Take(fifo, out var problem);
            return ((bool)RL.IsImageValid(image), problem);
        });
        bool taken = await Within(taking);
        // Started again and never taken: the close must not wait for it either.
        decoder.Start(fifo);
        bool closed = await Within(Task.Run(decoder.Dispose));
        bool opened = Opened(fifo);

        Assert.True(taken, "taking the picture waited on the FIFO");
        Assert.True(closed, "closing the decoder waited on the FIFO");
        Assert.False(opened, "the decoder opened the FIFO");
        Assert.Equal((false, "it is not a regular file"), await taking);
    }

    [Fact]
    public async Task A_fifo_loaded_as_a_picture_or_a_sound_is_refused_with_its_reason_and_nothing_waits_on_it()
    {
        using var host = new HeadlessHost();
        using var decoder = new PictureDecoder();
        var assets = new RaylibAssets(audioReady: false, decoder);
        var picture = Fifo("picture.png");
        var sound = Fifo("sound.wav");

        var loading = Task.Run(() =>
        {
            assets.Prefetch(picture);
            var texture = assets.LoadTexture(picture);
            var clip = assets.LoadClip(sound);
            assets.Unload();
            return (texture.IsPlaceholder, clip.Length);
        });
        bool loaded = await Within(loading);
        bool opened = Opened(picture) | Opened(sound);

        Assert.True(loaded, "loading waited on a FIFO");
        Assert.False(opened, "a FIFO was opened");
        Assert.Equal((true, 0f), await loading);
        Assert.True(host.Log.Contains(LogLevel.Error, $"Picture {picture} is refused: it is not a regular file; a placeholder is shown."));
        Assert.True(host.Log.Contains(LogLevel.Error, $"Sound {sound} is refused: it is not a regular file; it stays silent."));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

using System.Collections.Concurrent;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Reads picture files and builds their mipmaps on worker threads: both are CPU work, and a large picture took
/// a tenth of a second on the main thread. Only the upload, which needs the window's GL context, is left to the
/// caller. A picture asked for ahead of need is decoded while the caller does other work (the window opening,
/// the intro playing); one asked for without notice is decoded on the spot.
/// </summary>
internal sealed class PictureDecoder : IDisposable
{
    /// <summary>A few workers at most: pictures decoded ahead must not crowd out the frames being drawn meanwhile.</summary>
    public static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);

    private readonly TaskFactory workers =
        new(new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Workers).ConcurrentScheduler);
    private readonly ConcurrentDictionary<string, Task<Image>> started = new();
    private bool disposed;

    /// <summary>Starts decoding the file in the background, unless it is already under way.</summary>
    public void Start(string fullPath)
    {
        if (disposed) return;
        started.GetOrAdd(fullPath, path => workers.StartNew(() => Decode(path)));
    }

    /// <summary>The decoded picture with its mipmaps (the caller owns and unloads it); invalid when the file cannot be read.</summary>
    public Image Take(string fullPath) =>
        started.TryRemove(fullPath, out var decoding) ? decoding.GetAwaiter().GetResult() : Decode(fullPath);

    private static Image Decode(string path)
    {
        if (!File.Exists(path)) return default;
        var image = RL.LoadImage(path);
        // Mipmaps keep pictures smooth when the view shrinks them; a software renderer builds them several
        // times slower than this does.
        if (RL.IsImageValid(image)) RL.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>Frees pictures decoded ahead and never taken.</summary>
    public void Dispose()
    {
        disposed = true;
        foreach (var path in started.Keys)
        {
            if (!started.TryRemove(path, out var decoding)) continue;
            var image = decoding.GetAwaiter().GetResult();
            if (RL.IsImageValid(image)) RL.UnloadImage(image);
        }
    }
}

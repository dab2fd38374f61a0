using System.Collections.Concurrent;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Reads picture files and builds their mipmaps on worker threads: both are CPU work, and a large picture took
/// a tenth of a second on the main thread. Only the upload, which needs the window's GL context, is left to the
/// caller. A picture asked for ahead of need is decoded while the caller does other work (the window opening,
/// the intro playing); one asked for without notice is decoded on the spot. A file that is not a regular one of
/// bounded size never reaches the decoder: opening a FIFO would block its worker for good.
/// </summary>
internal sealed class PictureDecoder : IDisposable
{
    /// <summary>A few workers at most: pictures decoded ahead must not crowd out the frames being drawn meanwhile.</summary>
    public static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);

    private readonly TaskFactory workers =
        new(new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Workers).ConcurrentScheduler);
    private readonly ConcurrentDictionary<string, Task<Decoded>> started = new();
    private bool disposed;

    private readonly record struct Decoded(Image Image, string? Problem);

    /// <summary>Starts decoding the file in the background, unless it is already under way.</summary>
    public void Start(string fullPath)
    {
        if (disposed) return;
        started.GetOrAdd(fullPath, path => workers.StartNew(() => Decode(path)));
    }

    /// <summary>Whether taking the picture now costs no wait: decoded, or not asked for (then decoded when taken).</summary>
    public bool IsDone(string fullPath) => !started.TryGetValue(fullPath, out var decoding) || decoding.IsCompleted;

    /// <summary>The decoded picture with its mipmaps (the caller owns and unloads it); invalid when the file cannot be read.</summary>
    public Image Take(string fullPath) => Take(fullPath, out _);

    /// <summary>As <see cref="Take(string)"/>; <paramref name="problem"/> says why a file was refused unread.</summary>
    public Image Take(string fullPath, out string? problem)
    {
        var decoded = started.TryRemove(fullPath, out var decoding) ? decoding.GetAwaiter().GetResult() : Decode(fullPath);
        problem = decoded.Problem;
        return decoded.Image;
    }

    private static Decoded Decode(string path)
    {
        if (AssetFile.FileProblem(path) is { } problem) return new(default, problem);
        if (!File.Exists(path)) return default;
        var image = RL.LoadImage(path);
        // Mipmaps keep pictures smooth when the view shrinks them; a software renderer builds them several
        // times slower than this does.
        if (RL.IsImageValid(image)) RL.ImageMipmaps(ref image);
        return new(image, null);
    }

    /// <summary>
    /// Frees pictures decoded ahead and never taken; one still being decoded is freed when its worker is done,
    /// without waiting for it here.
    /// </summary>
    public void Dispose()
    {
        disposed = true;
        foreach (var path in started.Keys)
        {
            if (!started.TryRemove(path, out var decoding)) continue;
            if (decoding.IsCompleted) Free(decoding);
            else decoding.ContinueWith(Free, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private static void Free(Task<Decoded> decoding)
    {
        if (!decoding.IsCompletedSuccessfully) return;
        var image = decoding.Result.Image;
        if (RL.IsImageValid(image)) RL.UnloadImage(image);
    }
}

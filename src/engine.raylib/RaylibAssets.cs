using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Loads pictures into GPU textures and names sounds for raylib (streamed or decoded when first played, see
/// <see cref="RaylibClip"/>). A missing or unreadable file is logged once and replaced: a checker picture, or a
/// silent clip. Without an audio device sounds are only measured.
/// </summary>
public sealed class RaylibAssets : IAssetLoader
{
    private readonly bool audioReady;
    private readonly PictureDecoder pictures;
    private readonly List<RaylibTexture> textures = new();
    private readonly Queue<RaylibTexture> pending = new();
    private readonly List<RaylibClip> clips = new();

    /// <summary>The decoder may have been started before the window opened, with the first scene's pictures.</summary>
    internal RaylibAssets(bool audioReady, PictureDecoder pictures)
    {
        this.audioReady = audioReady;
        this.pictures = pictures;
    }

    public Texture LoadTexture(string fullPath)
    {
        var image = pictures.Take(fullPath, out var refused);
        if (RL.IsImageValid(image))
        {
            // Uploaded when first drawn: a scene is built without the GPU, and its first frame waits only for the
            // pictures it shows.
            var handle = new RaylibTexture(image, fullPath);
            textures.Add(handle);
            pending.Enqueue(handle);
            return new Texture(fullPath, image.Width, image.Height) { Handle = handle };
        }
        Debug.LogError(refused != null
            ? $"Picture {fullPath} is refused: {refused}; a placeholder is shown."
            : $"Picture {fullPath} is missing or unreadable; a placeholder is shown.");
        return new Texture(fullPath, 64, 64, isPlaceholder: true);
    }

    /// <summary>
    /// Uploads pictures loaded but not drawn yet, the oldest first, until <paramref name="budget"/> has been spent
    /// (at least a band of one, when any is waiting; a large one goes up in bands over several): called after a frame is shown,
    /// so pictures a scene shows later (the intro's next train frames, the settings menu, scenery off screen, the
    /// next scene's pictures loaded ahead) are on the GPU before they are needed, a few each frame rather than all
    /// in one. Needs the window's GL context.
    /// </summary>
    public void UploadSome(TimeSpan budget)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long deadline = start + (long)(budget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (pending.TryPeek(out var handle))
        {
            // A large picture goes up in bands, the rest of it in the frames after.
            if (handle.Pending && !handle.UploadPart(deadline)) return;
            pending.Dequeue();
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) return;
        }
    }

    /// <summary>Decodes the picture on a worker thread, so that loading it later only uploads it.</summary>
    public void Prefetch(string fullPath) => pictures.Start(fullPath);

    public bool IsPrepared(string fullPath) => pictures.IsDone(fullPath);

    public void Unload(Texture texture)
    {
        if (texture.Handle is not RaylibTexture handle || !textures.Remove(handle)) return;
        handle.Unload();
    }

    public AudioClip LoadClip(string fullPath)
    {
        var name = Path.GetFileNameWithoutExtension(fullPath);
        if (AssetFile.FileProblem(fullPath) is { } refused)
        {
            Debug.LogError($"Sound {fullPath} is refused: {refused}; it stays silent.");
            return new AudioClip(name, 0f, fullPath);
        }
        var length = AudioFileInfo.ReadLength(fullPath);
        if (length is not { } seconds)
        {
            Debug.LogError($"Sound {fullPath} is missing or unreadable; it stays silent.");
            return new AudioClip(name, 0f, fullPath);
        }
        var clip = new AudioClip(name, seconds, fullPath);
        if (!audioReady) return clip;
        // Nothing is decoded on this thread: decoding every sound a scene names took a third of a second and tens
        // of MiB. Effects (uncompressed files, decoded they are what the file holds, and played again and again)
        // are decoded in the background now; voice lines, most of which a session never hears, when first played.
        var handle = new RaylibClip(fullPath, seconds > RaylibClip.StreamSeconds);
        if (handle.Uncompressed) handle.Prefetch();
        clips.Add(handle);
        clip.Handle = handle;
        return clip;
    }

    /// <summary>Frees everything loaded; call before the audio device and the window close.</summary>
    public void Unload()
    {
        foreach (var t in textures) t.Unload();
        textures.Clear();
        pending.Clear();
        pictures.Dispose();
        foreach (var c in clips) c.Unload();
        clips.Clear();
        RaylibTexture.Release();
        SoftCorners.Release();
    }
}

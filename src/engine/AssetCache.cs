namespace Whistlestop.Engine;

/// <summary>A world's pictures and sounds by path relative to its assets folder, each loaded once.</summary>
public sealed class AssetCache
{
    private readonly Dictionary<string, Texture> textures = new();
    private readonly Dictionary<string, AudioClip> clips = new();
    private readonly List<string> preloads = new();
    private readonly World world;

    internal AssetCache(World world) => this.world = world;

    public Texture Texture(string relative)
    {
        if (textures.TryGetValue(relative, out var t)) return t;
        var full = AssetFile.FullPath(world.AssetRoot, relative);
        if (AssetFile.Problem(world.AssetRoot, relative) is { } problem)
        {
            Debug.LogError($"Picture {full} is refused: {problem}; a placeholder is shown.");
            t = new Texture(full, 64, 64, isPlaceholder: true);
        }
        else t = world.Assets.LoadTexture(full);
        return textures[relative] = t;
    }

    /// <summary>
    /// Lets the loader prepare pictures that are about to be loaded (see <see cref="IAssetLoader.Prefetch"/>); one
    /// the checks refuse is left alone, for its load to say why.
    /// </summary>
    public void Prefetch(IReadOnlyList<string> relative)
    {
        for (int i = 0; i < relative.Count; i++)
            if (!textures.ContainsKey(relative[i]) && AssetFile.Problem(world.AssetRoot, relative[i]) == null)
                world.Assets.Prefetch(AssetFile.FullPath(world.AssetRoot, relative[i]));
    }

    /// <summary>
    /// Pictures a coming scene shows, loaded into this cache as soon as each is prepared in the background (see
    /// <see cref="Prefetch"/>), one at a time between frames, so that the host can upload them in the frames
    /// before that scene is built rather than in its first. One already loaded, or refused, is left alone.
    /// </summary>
    public void Preload(IReadOnlyList<string> relative)
    {
        Prefetch(relative);
        for (int i = 0; i < relative.Count; i++)
            if (!textures.ContainsKey(relative[i]) && AssetFile.Problem(world.AssetRoot, relative[i]) == null && !preloads.Contains(relative[i]))
                preloads.Add(relative[i]);
    }

    /// <summary>Loads the preloaded pictures that are prepared by now; run once a frame.</summary>
    internal void LoadPrepared()
    {
        for (int i = preloads.Count - 1; i >= 0; i--)
        {
            if (!world.Assets.IsPrepared(AssetFile.FullPath(world.AssetRoot, preloads[i]))) continue;
            Texture(preloads[i]);
            preloads.RemoveAt(i);
        }
    }

    /// <summary>Pictures asked for by <see cref="Preload"/> and not loaded yet.</summary>
    public int PreloadsWaiting => preloads.Count;

    /// <summary>
    /// Frees pictures that no scene from here on shows (a scene left behind); asked for again, one is loaded anew.
    /// Whatever still holds one draws the placeholder.
    /// </summary>
    public void Release(IReadOnlyList<string> relative)
    {
        for (int i = 0; i < relative.Count; i++)
        {
            preloads.Remove(relative[i]);
            if (textures.Remove(relative[i], out var t))
                world.Assets.Unload(t);
        }
    }

    /// <summary>The pictures loaded so far, by path relative to the assets folder.</summary>
    public IReadOnlyCollection<string> TextureNames => textures.Keys;

    /// <summary>The sounds loaded so far, by path relative to the assets folder.</summary>
    public IReadOnlyCollection<string> ClipNames => clips.Keys;

    public AudioClip Clip(string relative)
    {
        if (clips.TryGetValue(relative, out var c)) return c;
        var full = AssetFile.FullPath(world.AssetRoot, relative);
        if (AssetFile.Problem(world.AssetRoot, relative) is { } problem)
        {
            Debug.LogError($"Sound {full} is refused: {problem}; it stays silent.");
            c = new AudioClip(System.IO.Path.GetFileNameWithoutExtension(full), 0f, full);
        }
        else c = world.Assets.LoadClip(full);
        return clips[relative] = c;
    }
}

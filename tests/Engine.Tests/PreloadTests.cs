namespace Whistlestop.Engine.Tests;

/// <summary>
/// Pictures a coming scene shows are loaded into the cache as each is prepared, between frames, so the host can
/// upload them before that scene is built; the scene then gets the very texture preloaded, loaded once.
/// </summary>
public class PreloadTests : IDisposable
{
    private readonly string previousRoot = Assets.Root;
    private readonly SlowLoader loader = new();
    private readonly HeadlessHost host;

    public PreloadTests()
    {
        host = new HeadlessHost(assets: loader);
        Assets.Root = Path.Combine(host.DataFolder, "assets");
        Directory.CreateDirectory(Path.Combine(Assets.Root, "pictures"));
        foreach (var name in new[] { "a", "b", "c" }) File.WriteAllBytes(Assets.PathOf($"pictures/{name}.png"), [1]);
    }

    public void Dispose()
    {
        Assets.Root = previousRoot;
        host.Dispose();
    }

    /// <summary>Prepares a picture only when the test says it is done, and counts the loads.</summary>
    private sealed class SlowLoader : IAssetLoader
    {
        public readonly HashSet<string> Done = new();
        public readonly List<string> Asked = new();
        public readonly List<string> Loaded = new();

        public Texture LoadTexture(string fullPath)
        {
            Loaded.Add(Path.GetFileName(fullPath));
            return new Texture(fullPath, 8, 8);
        }

        public AudioClip LoadClip(string fullPath) => new(Path.GetFileNameWithoutExtension(fullPath), 0f, fullPath);

        public void Prefetch(string fullPath) => Asked.Add(Path.GetFileName(fullPath));

        public bool IsPrepared(string fullPath) => Done.Contains(Path.GetFileName(fullPath));
    }

    [Fact]
    public void Each_picture_is_loaded_in_the_first_frame_after_it_is_prepared_and_the_scene_gets_that_texture()
    {
        Assets.Preload(["pictures/a.png", "pictures/b.png"]);
        Assert.Equal(["a.png", "b.png"], loader.Asked);
        host.Step(3);
        Assert.Empty(loader.Loaded);

        loader.Done.Add("b.png");
        host.Step();
        Assert.Equal(["b.png"], loader.Loaded);
        Assert.Equal(1, World.Current.AssetCache.PreloadsWaiting);

        loader.Done.Add("a.png");
        host.Step();
        Assert.Equal(["b.png", "a.png"], loader.Loaded);
        Assert.Equal(0, World.Current.AssetCache.PreloadsWaiting);

        // The scene built later asks for them: the preloaded textures, not loaded again.
        var a = Assets.Texture("pictures/a.png");
        Assert.Same(a, Assets.Texture("pictures/a.png"));
        Assert.Equal(Assets.PathOf("pictures/a.png"), a.Path);
        Assert.Equal(2, loader.Loaded.Count);
        Assert.Empty(host.Log.Entries);
    }

    public static TheoryData<string> NotPreloaded => new() { "already loaded", "refused", "freed while waiting" };

    [Theory]
    [MemberData(nameof(NotPreloaded))]
    public void A_picture_loaded_already_refused_or_freed_meanwhile_is_not_loaded_by_the_preload(string kind)
    {
        string picture = kind == "refused" ? "../outside.png" : "pictures/c.png";
        if (kind == "already loaded") Assets.Texture(picture);
        int before = loader.Loaded.Count;

        Assets.Preload([picture]);
        if (kind == "freed while waiting") Assets.Release([picture]);
        loader.Done.Add(Path.GetFileName(picture));
        host.Step(2);

        Assert.Equal(before, loader.Loaded.Count);
        Assert.Equal(0, World.Current.AssetCache.PreloadsWaiting);
        Assert.Empty(host.Log.Entries);
    }
}

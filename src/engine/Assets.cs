namespace Whistlestop.Engine;

/// <summary>Static access to the current world's assets, by path relative to its assets folder, loaded once each.</summary>
public static class Assets
{
    /// <summary>The assets folder; found next to the program, or by walking up from it (a build in a checkout).</summary>
    public static string Root
    {
        get => World.CurrentOrNull?.AssetRoot ?? WorldDefaults.AssetRoot;
        set
        {
            if (World.CurrentOrNull is { } world) world.AssetRoot = value;
            else WorldDefaults.AssetRoot = value;
        }
    }

    public static string PathOf(string relative) => AssetFile.FullPath(Root, relative);

    public static Texture Texture(string relative) => World.Current.AssetCache.Texture(relative);

    /// <summary>Pictures that will be loaded soon (a coming scene's): the loader may prepare them in the background.</summary>
    public static void Prefetch(IReadOnlyList<string> relative) => World.Current.AssetCache.Prefetch(relative);

    /// <summary>Pictures a coming scene shows, loaded as soon as each is prepared, so that they are uploaded before it is built (see <see cref="AssetCache.Preload"/>).</summary>
    public static void Preload(IReadOnlyList<string> relative) => World.Current.AssetCache.Preload(relative);

    /// <summary>Frees pictures of a scene left behind (see <see cref="AssetCache.Release"/>).</summary>
    public static void Release(IReadOnlyList<string> relative) => World.Current.AssetCache.Release(relative);

    public static AudioClip Clip(string relative) => World.Current.AssetCache.Clip(relative);

    public static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
    }
}

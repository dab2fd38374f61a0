namespace Whistlestop.Engine;

/// <summary>A picture. A missing or unreadable file yields a placeholder, which the renderer draws as a visible checker.</summary>
public sealed class Texture
{
    public Texture(string path, int width, int height, bool isPlaceholder = false)
    {
        Path = path;
        Width = width;
        Height = height;
        IsPlaceholder = isPlaceholder;
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    public bool IsPlaceholder { get; }

    /// <summary>The backend's own object for this picture.</summary>
    public object? Handle { get; set; }

    public override string ToString() => System.IO.Path.GetFileName(Path);
}

/// <summary>A sound. A missing or unreadable file yields a silent clip of length 0.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? path = null)
    {
        Name = name;
        Length = length;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public string? Path { get; }

    public object? Handle { get; set; }

    public override string ToString() => Name;
}

public interface IAssetLoader
{
    Texture LoadTexture(string fullPath);

    AudioClip LoadClip(string fullPath);
}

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

    public static string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    public static Texture Texture(string relative) => World.Current.AssetCache.Texture(relative);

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

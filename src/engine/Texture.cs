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

    /// <summary>Frees what the backend holds for a picture made at run time (<see cref="World.ScreenWanted"/>); drawn as the checker after.</summary>
    public void Free()
    {
        (Handle as IDisposable)?.Dispose();
        Handle = null;
    }

    public override string ToString() => System.IO.Path.GetFileName(Path);
}

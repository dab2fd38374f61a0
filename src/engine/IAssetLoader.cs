namespace Whistlestop.Engine;

public interface IAssetLoader
{
    Texture LoadTexture(string fullPath);

    AudioClip LoadClip(string fullPath);

    /// <summary>
    /// A hint that the picture will be loaded soon: a loader that can prepare it in the background starts now.
    /// Loading it stays correct without the hint, and the hint without the load costs only the work.
    /// </summary>
    void Prefetch(string fullPath)
    {
    }

    /// <summary>Whether loading the picture now would find it prepared (see <see cref="Prefetch"/>), so its load costs no wait.</summary>
    bool IsPrepared(string fullPath) => true;

    /// <summary>Frees a picture no scene will show again; it is not drawn after this.</summary>
    void Unload(Texture texture)
    {
    }
}

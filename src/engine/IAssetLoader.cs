namespace Whistlestop.Engine;

public interface IAssetLoader
{
    Texture LoadTexture(string fullPath);

    AudioClip LoadClip(string fullPath);
}

using Whistlestop.Engine;

namespace Game;

/// <summary>One kind of cargo: its name, its picture and the spoken request for it.</summary>
public sealed class ConfigCollectible
{
    public string name = "";
    public Texture? image;
    public AudioClip? voice;

    public override string ToString() => name;
}

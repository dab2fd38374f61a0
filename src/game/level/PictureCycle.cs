using Whistlestop.Engine;

namespace Game;

/// <summary>Shows its pictures in turn, over and over, for scenery that moves.</summary>
public sealed class PictureCycle : Component
{
    public Texture?[] frames = [];

    public float frameSeconds = 0.2f;

    public SpriteRenderer? sprite;

    protected override void Update()
    {
        if (sprite == null || frames.Length == 0 || !(frameSeconds > 0)) return;
        int frame = (int)(Time.Now / frameSeconds) % frames.Length;
        sprite.Texture = frames[frame];
    }
}

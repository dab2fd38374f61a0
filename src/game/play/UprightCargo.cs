using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Loaded cargo rides upright and fits its wagon: the item itself turns with the wagon, as the cargo rules have it,
/// while its picture turns back the other way and shrinks to the wagon's width.
/// </summary>
public sealed class UprightCargo : Component
{
    /// <summary>A loaded item's picture is this wide, a little less than a wagon.</summary>
    public const float LoadedSize = 0.68f;

    private Train? train;

    protected override void Awake() => train = FindObjectOfType<Train>();

    protected override void Update()
    {
        if (train == null) return;
        var wagons = train.wagons;
        for (int w = 1; w < wagons.Length; w++)
        {
            var wagon = wagons[w].Transform;
            for (int c = 0; c < wagon.ChildCount; c++)
            {
                var item = wagon.GetChild(c);
                if (item.ChildCount == 0 || item.GameObject.GetComponent<Collectible>() == null) continue;
                var picture = item.GetChild(0);
                picture.Rotation = 0f;
                var sprite = picture.GameObject.GetComponent<SpriteRenderer>();
                float k = sprite == null || sprite.Size.X <= 0f ? 1f : LoadedSize / sprite.Size.X;
                picture.LocalScale = new Vector3(k, k, 1f);
            }
        }
    }
}

using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Shows which wagons take cargo, by shape and motion as well as colour. While the train waits at a station that
/// wants an item, an arrow over every empty wagon points down into it and bobs; while an item is lifted by a tap,
/// those wagons also glow with a thick breathing ring and their arrows bounce faster. A loaded wagon shows neither.
/// </summary>
public sealed class WagonMarks : Component
{
    public const float BobSeconds = 1.1f;
    public const float LiftedBobSeconds = 0.5f;
    public const float BobHeight = 0.18f;
    public const float ArrowAbove = 0.95f;
    public const float RingBeyond = 0.2f;
    public const float RingWidth = 0.14f;
    public const float RingGrowth = 0.1f;
    public static readonly Vector2 ArrowSize = new(0.7f, 0.7f);
    // White, not the highlight's yellow: the ring a key moves must stand out from the wagons that glow.
    private static readonly Color RingColour = new(1f, 1f, 1f, 0.9f);

    public Texture? arrow;

    private Train? train;
    private CollectibleManager? cargo;
    private SpriteRenderer[] arrows = [];
    private ShapeRenderer[] rings = [];
    private float radius = 0.6f;
    private float age;

    /// <summary>Whether the wagon with this id shows its arrow now (a cargo wagon, 1 and up).</summary>
    public bool ArrowShown(int wagon) => wagon >= 1 && wagon <= arrows.Length && arrows[wagon - 1].Enabled;

    /// <summary>Whether the wagon with this id glows now.</summary>
    public bool Glows(int wagon) => wagon >= 1 && wagon <= rings.Length && rings[wagon - 1].Enabled;

    protected override void Start()
    {
        train = FindObjectOfType<Train>();
        cargo = FindObjectOfType<CollectibleManager>();
        if (train == null) return;
        int count = Math.Max(0, train.wagons.Length - 1);
        arrows = new SpriteRenderer[count];
        rings = new ShapeRenderer[count];
        var area = count > 0 ? train.wagons[1].GetComponent<CircleCollider2D>() : null;
        if (area != null) radius = area.Radius;
        for (int i = 0; i < count; i++)
        {
            var mark = new GameObject($"Wants {i + 1}", Transform).AddComponent<SpriteRenderer>();
            mark.Texture = arrow;
            mark.Size = ArrowSize;
            mark.SortingOrder = PlayAids.HandOrder - 2;
            mark.Enabled = false;
            arrows[i] = mark;
            var ring = new GameObject($"Glow {i + 1}", Transform).AddComponent<ShapeRenderer>();
            ring.Shape = ShapeKind.Circle;
            ring.Size = new Vector2(2f * (radius + RingBeyond), 2f * (radius + RingBeyond));
            ring.Outline = RingWidth;
            ring.Color = RingColour;
            ring.SortingOrder = PlayAids.HandOrder - 3;
            ring.Enabled = false;
            rings[i] = ring;
        }
    }

    protected override void Update()
    {
        if (train == null) return;
        age += Time.DeltaTime;
        bool lifted = cargo?.Lifted != null;
        bool waiting = !train.trainMove && train.FreeSlots > 0 && train.nextNode != null
            && train.nextNode.type == Node.Type.Station && cargo?.CurrentCollectible(train.nextNode) != null;
        float period = lifted ? LiftedBobSeconds : BobSeconds;
        float bob = BobHeight * MathF.Abs(MathF.Sin(age * MathF.PI / period));
        float grow = 1f + RingGrowth * (0.5f - 0.5f * MathF.Cos(age * 2f * MathF.PI / LiftedBobSeconds));
        var wagons = train.wagons;
        for (int i = 0; i < arrows.Length; i++)
        {
            var wagon = wagons[i + 1];
            bool wants = waiting && wagon.Empty;
            var at = wagon.Transform.Position;
            arrows[i].Enabled = wants;
            rings[i].Enabled = wants && lifted;
            if (!wants) continue;
            float scale = Transform.LossyScale.Y;
            arrows[i].Transform.Position = new Vector3(at.X, at.Y + (radius + ArrowAbove + bob) * scale, 0f);
            rings[i].Transform.Position = new Vector3(at.X, at.Y, 0f);
            rings[i].Transform.LocalScale = new Vector3(grow, grow, 1f);
        }
    }
}

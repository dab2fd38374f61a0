using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// What a small child playing alone needs on top of the level: a bubble over every station showing the wanted
/// item, and the idle hint with its hand. Built after the level, into its map, so it fits the screen with everything else.
/// </summary>
public static class PlayAids
{
    public const string BubblePicture = "pictures/ui/bubble.png";
    public const string HandPicture = "pictures/ui/hand.png";
    public const string SignHint = "hint-sign";
    public const string SemaphoreHint = "hint-semaphore";

    /// <summary>The hand shows over the bubbles too.</summary>
    public const int HandOrder = 30;

    public static readonly Vector2 HandSize = new(1.3f, 1.3f);

    /// <summary>Over everything on the map but the cover strips.</summary>
    public const int BubbleOrder = 20;

    public static readonly Vector2 BubbleSize = new(1.6f, 1.76f);
    public static readonly Vector2 BubbleItemSize = new(1.05f, 1.05f);

    /// <summary>The bubble's middle stands this far above the top of the station's building.</summary>
    private const float BubbleAboveBuilding = 0.95f;

    /// <summary>The round part's middle lies above the picture's middle, the tail taking the bottom.</summary>
    private const float ItemAboveMiddle = 0.11f;

    private const float BubbleRadius = 0.8f;

    public static void Add(BuiltLevel level)
    {
        var aids = new GameObject("Play aids", level.Map.Transform);
        var buildings = level.Level.File.buildings;
        for (int i = 0; i < buildings.Length; i++)
        {
            var b = buildings[i];
            if (b.node < 0 || b.node >= level.Nodes.Length || level.Nodes[b.node].type != Node.Type.Station) continue;
            AddBubble(aids.Transform, level.Nodes[b.node], b);
        }
        AddHint(aids.Transform);
    }

    private static void AddHint(Transform parent)
    {
        var go = new GameObject("Idle hint", parent);
        var handObject = new GameObject("Hand", go.Transform);
        var hand = handObject.AddComponent<SpriteRenderer>();
        hand.Texture = Assets.Texture(HandPicture);
        hand.Size = HandSize;
        hand.SortingOrder = HandOrder;
        var hint = go.AddComponent<IdleHint>();
        hint.hand = hand;
        var voices = VoiceLines.Read();
        hint.voiceSign = Voice(voices, SignHint);
        hint.voiceSemaphore = Voice(voices, SemaphoreHint);
    }

    private static AudioClip? Voice(VoiceLines voices, string key)
    {
        var file = voices.FileOf(key, VoiceLanguage.Current);
        return file.Length == 0 ? null : Assets.Clip(file);
    }

    private static void AddBubble(Transform parent, Node station, LevelBuilding building)
    {
        var picture = building.picture.Length == 0 ? null : Assets.Texture(building.picture);
        float halfHeight = picture == null ? 0f : picture.Height / LevelPictures.PixelsPerUnit / 2f;
        var tap = new GameObject($"Station {station.Id} tap", parent);
        tap.Transform.LocalPosition = new Vector3(building.x, building.y, 0f);
        var area = tap.AddComponent<BoxCollider2D>();
        if (picture != null) area.Size = new Vector2(picture.Width, picture.Height) / LevelPictures.PixelsPerUnit;

        var go = new GameObject($"Bubble {station.Id}", parent);
        go.Transform.LocalPosition = new Vector3(building.x, building.y + halfHeight + BubbleAboveBuilding, 0f);
        go.AddComponent<CircleCollider2D>().Radius = BubbleRadius;
        var bubble = go.AddComponent<SpriteRenderer>();
        bubble.Texture = Assets.Texture(BubblePicture);
        bubble.Size = BubbleSize;
        bubble.SortingOrder = BubbleOrder;
        var itemObject = new GameObject("Wanted item", go.Transform);
        itemObject.Transform.LocalPosition = new Vector3(0f, ItemAboveMiddle, 0f);
        var item = itemObject.AddComponent<SpriteRenderer>();
        item.Size = BubbleItemSize;
        item.SortingOrder = BubbleOrder + 1;

        var wanted = go.AddComponent<WantedBubble>();
        wanted.station = station;
        wanted.bubble = bubble;
        wanted.item = item;
        wanted.building = area;
    }
}

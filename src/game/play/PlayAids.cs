using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// What a small child playing alone needs on top of the level: a bubble over every station showing the wanted
/// item, the idle hint with its hand, and the rewards with their row of stars. Built after the level, into its map, so it fits the screen with everything else.
/// </summary>
public static class PlayAids
{
    public const string BubblePicture = "pictures/ui/bubble.png";
    public const string HandPicture = "pictures/ui/hand.png";
    public const string StopPicture = "pictures/signals/semaphore-stop.png";
    public const string GoPicture = "pictures/signals/semaphore.png";
    public const string WagonWantsPicture = "pictures/ui/wagon-wants.png";
    public const string StarPicture = "pictures/ui/star.png";
    public const string EmptyStarPicture = "pictures/ui/star-empty.png";
    public const string SparkPicture = "pictures/ui/spark.png";
    public const string CheerSound = "sounds/cheer.wav";
    public const string DeliverSound = "sounds/deliver.wav";

    /// <summary>The sounds the aids play in <paramref name="language"/>, for them to be loaded ahead of the scene that adds them; reads the voice lines' list.</summary>
    public static string[] SoundsIn(string language)
    {
        var voices = VoiceLines.Read();
        return [CheerSound, DeliverSound, Menus.Click, voices.FileOf(SignHint, language), voices.FileOf(SemaphoreHint, language)];
    }

    /// <summary>The pictures the aids show, for them to be loaded ahead of the scene that adds them.</summary>
    public static readonly string[] Pictures =
        [BubblePicture, HandPicture, StopPicture, GoPicture, WagonWantsPicture, StarPicture, EmptyStarPicture, SparkPicture];

    /// <summary>
    /// Window pixels per design unit that play never goes below in a narrow window: a cargo item (about 1.24 units)
    /// then stays 65 pixels, a small fingertip.
    /// </summary>
    public const float LeastUnitPixels = 53f;

    /// <summary>The row never grows wider than this many stars.</summary>
    public const int MostStars = 10;
    public const string SignHint = "hint-sign";
    public const string SemaphoreHint = "hint-semaphore";

    /// <summary>The hand shows over the bubbles too.</summary>
    public const int HandOrder = BubbleOrder + 10;

    public static readonly Vector2 HandSize = new(1.3f, 1.3f);

    /// <summary>
    /// Over everything on the map and over the cover strips as well: in a narrow window the bubble may stand in the
    /// band above or below the map, like the rest of what is drawn for the child over it.
    /// </summary>
    public const int BubbleOrder = SceneKit.StripOrder + 10;

    public static readonly Vector2 BubbleSize = new(1.6f, 1.76f);
    public static readonly Vector2 BubbleItemSize = new(1.05f, 1.05f);

    /// <summary>The bubble's middle stands this far above the top of the station's building.</summary>
    private const float BubbleAboveBuilding = 0.95f;

    /// <summary>The round part's middle lies above the picture's middle, the tail taking the bottom.</summary>
    private const float ItemAboveMiddle = 0.11f;

    /// <summary>
    /// Half the bubble's width of 1.6, so the touch circle reaches its left and right edges.
    /// </summary>
    private const float BubbleRadius = 0.8f;

    public static void Add(BuiltLevel level)
    {
        var aids = new GameObject("Play aids", level.Map.Transform);
        var buildings = level.Level.File.buildings;
        var sheds = new Dictionary<int, Vector3>();
        for (int i = 0; i < buildings.Length; i++)
        {
            var b = buildings[i];
            if (b.node < 0 || b.node >= level.Nodes.Length) continue;
            var type = level.Nodes[b.node].type;
            if (type == Node.Type.Station) AddBubble(aids.Transform, level.Nodes[b.node], b);
            else if (type == Node.Type.Depot) sheds[b.node] = new Vector3(b.x, b.y, 0f);
        }
        AddHint(aids.Transform);
        AddRewards(aids.Transform, sheds);
        var posts = new GameObject("Signal posts", aids.Transform).AddComponent<SignalPosts>();
        posts.stop = Assets.Texture(StopPicture);
        posts.go = Assets.Texture(GoPicture);
        posts.click = Assets.Clip(Menus.Click);
        new GameObject("Wagon marks", aids.Transform).AddComponent<WagonMarks>().arrow = Assets.Texture(WagonWantsPicture);
        // The camera keeps a waiting station's cargo and semaphore out from under the buttons and the stars.
        level.Train.covered = Covered;
        // Below the train, so it steps after the train has turned its wagons in the same frame.
        new GameObject("Upright cargo", level.Train.Transform).AddComponent<UprightCargo>();
    }

    /// <summary>
    /// What the game scene's interface keeps of the window, in window pixels: the top row, <c>Y</c> deep, covers
    /// <c>X</c> from the left edge (the corner buttons) and <c>Z</c> from the right edge (the stars); the bottom row
    /// covers <c>W</c> from the bottom edge (the stars of a narrow window).
    /// </summary>
    public static Vector4 Covered()
    {
        float k = UIElement.CanvasScale;
        bool below = Rewards.RowAtBottom;
        float top = (Menus.Margin + Menus.CornerSize + Menus.Gap) * k;
        float left = (Menus.GameCornerRight + Menus.Gap) * k;
        float right = below ? 0f : (Menus.Margin + Rewards.RowWidth + Menus.Gap) * k;
        float bottom = below ? (Menus.Margin + Rewards.StarSize + Menus.Gap) * k : 0f;
        return new Vector4(left, top, right, bottom);
    }

    private static void AddRewards(Transform parent, Dictionary<int, Vector3> sheds)
    {
        var go = new GameObject("Rewards", parent);
        // An object of its own, because Rewards moves the burst to the middle wagon; moving the
        // Rewards object instead would shift the space the shed positions are given in.
        var burstObject = new GameObject("Star burst", go.Transform);
        var burst = burstObject.AddComponent<ParticleSystem>();
        burst.Texture = Assets.Texture(SparkPicture);
        // Stopped here, so that sparks come from the Emit call Rewards makes when the train fills
        // up.
        burst.Stop();
        // Room for one burst of 36, but not for two alive together, which would need 72.
        burst.MaxParticles = 64;
        burst.Lifetime = 1.1f;
        burst.StartVelocity = new Vector2(0f, 2.4f);
        burst.Spread = 2.6f;
        burst.StartSize = 0.5f;
        burst.EndSize = 0.2f;
        burst.SortingOrder = HandOrder - 1;

        var row = new GameObject("Stars");
        var stars = new UIImage[MostStars];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = new GameObject($"Star {i + 1}", row.Transform).AddComponent<UIImage>();
            // Top centre of the screen, from which Rewards offsets the stars sideways. With 5
            // shown the row is 5 × 96 + 4 × 10 = 520 wide, so the star offsets run from -212 to
            // 212.
            star.Anchor = new Vector2(0.5f, 0f);
            stars[i] = star;
        }

        var rewards = go.AddComponent<Rewards>();
        rewards.burst = burst;
        rewards.cheer = Assets.Clip(CheerSound);
        rewards.deliver = Assets.Clip(DeliverSound);
        rewards.starEarned = Assets.Texture(StarPicture);
        rewards.starToEarn = Assets.Texture(EmptyStarPicture);
        rewards.stars = stars;
        rewards.sheds = sheds;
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
        // The language is read once, while the hint is built; an empty file name leaves the hint's
        // clip null.
        var file = voices.FileOf(key, VoiceLanguage.Current);
        return file.Length == 0 ? null : Assets.Clip(file);
    }

    private static void AddBubble(Transform parent, Node station, LevelBuilding building)
    {
        var picture = building.picture.Length == 0 ? null : Assets.Texture(building.picture);
        // Half the picture's height in map units, 0 without a picture. At 100 pixels per unit, a
        // 200 pixel picture gives 1, putting the bubble 1.95 above the building's position.
        float halfHeight = picture == null ? 0f : picture.Height / LevelPictures.PixelsPerUnit / 2f;
        var tap = new GameObject($"Station {station.Id} tap", parent);
        tap.Transform.LocalPosition = new Vector3(building.x, building.y, 0f);
        var area = tap.AddComponent<BoxCollider2D>();
        // Without a picture the tap area keeps the collider's default size.
        if (picture != null) area.Size = new Vector2(picture.Width, picture.Height) / LevelPictures.PixelsPerUnit;

        var go = new GameObject($"Bubble {station.Id}", parent);
        go.Transform.LocalPosition = new Vector3(building.x, building.y + halfHeight + BubbleAboveBuilding, 0f);
        go.AddComponent<CircleCollider2D>().Radius = BubbleRadius;
        var bubble = go.AddComponent<SpriteRenderer>();
        bubble.Texture = Assets.Texture(BubblePicture);
        bubble.Size = BubbleSize;
        bubble.SortingOrder = BubbleOrder;
        // A child of the bubble, so it follows the bubble's position and scale. Its texture is not
        // set here, just its size and its place one layer above the bubble.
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

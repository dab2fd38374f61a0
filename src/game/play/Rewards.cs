using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Praise a child can see and hear. A train loaded to the full gets a cheer and a burst of stars; at a depot the
/// cargo visibly flies off the wagons into the shed with a happy sound, and every delivered load earns a star in
/// the row at the top of the screen (its top-right corner; the bottom in a narrow window).
/// </summary>
public sealed class Rewards : Component
{
    public const float FlySeconds = 0.9f;
    public const int BurstStars = 36;
    public const int FirstRow = 5;
    public const float StarSize = 96f;
    public const float StarGap = 10f;
    public const float PopSeconds = 0.5f;

    public ParticleSystem? burst;
    public AudioClip? cheer;
    public AudioClip? deliver;
    public Texture? starEarned;
    public Texture? starToEarn;

    /// <summary>The stars of the row, left to right; as many as it ever shows.</summary>
    public UIImage[] stars = [];

    /// <summary>Where each depot's shed stands, by node id, in this object's space.</summary>
    public Dictionary<int, Vector3> sheds = new();

    private Train? train;
    private int lastFree;
    private float popAge = PopSeconds;
    private Action<Node> delivering = null!;

    /// <summary>The row's earned stars: those towards the next keepsake, all ten while a tenth is celebrated.</summary>
    private int row;
    private float rowFullFor;

    /// <summary>Loads delivered at the depots since the game scene opened.</summary>
    public int Delivered { get; private set; }

    public int FullTrains { get; private set; }

    protected override void Awake()
    {
        train = FindObjectOfType<Train>();
        delivering = Deliver;
        if (train != null)
        {
            train.Delivering += delivering;
            lastFree = train.FreeSlots;
        }
        row = Keepsakes.Stars % Keepsakes.StarsPerKeepsake;
        ShowStars();
    }

    protected override void OnDestroy()
    {
        if (train != null) train.Delivering -= delivering;
    }

    protected override void Update()
    {
        if (train == null) return;
        if (train.FreeSlots == 0 && lastFree > 0) Full();
        lastFree = train.FreeSlots;
        if (rowFullFor > 0f)
        {
            rowFullFor -= Time.DeltaTime;
            // After the celebration the row starts again towards the next keepsake.
            if (rowFullFor <= 0f) row = Keepsakes.Stars % Keepsakes.StarsPerKeepsake;
        }
        if (popAge < PopSeconds) popAge += Time.DeltaTime;
        // Every frame: the row follows the window's shape as well as the pop.
        ShowStars();
    }

    private void Full()
    {
        FullTrains++;
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, cheer);
        if (burst == null) return;
        // From the middle of the train, over the wagons that were just filled.
        var wagons = train!.wagons;
        burst.Transform.Position = wagons[wagons.Length / 2].Transform.Position;
        burst.Emit(BurstStars);
    }

    private void Deliver(Node depot)
    {
        int items = 0;
        sheds.TryGetValue(depot.Id, out var shed);
        var wagons = train!.wagons;
        for (int w = 1; w < wagons.Length; w++)
        {
            var wagon = wagons[w].Transform;
            for (int c = 0; c < wagon.ChildCount; c++)
            {
                var item = wagon.GetChild(c).GameObject.GetComponent<Collectible>();
                if (item == null || item.GameObject.IsDestroyed) continue;
                items++;
                FlyIntoShed(item, shed);
            }
        }
        if (items == 0) return;
        Delivered++;
        bool tenth = Keepsakes.AddStar();
        row = tenth ? Keepsakes.StarsPerKeepsake : Keepsakes.Stars % Keepsakes.StarsPerKeepsake;
        popAge = 0f;
        ShowStars();
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, deliver);
        if (!tenth) return;
        rowFullFor = Celebration.Seconds;
        FindObjectOfType<Celebration>()?.Play(Keepsakes.Stars / Keepsakes.StarsPerKeepsake - 1, starEarned);
    }

    /// <summary>A copy of the item's picture takes off from the wagon, floats over to the shed and shrinks into it.</summary>
    private void FlyIntoShed(Collectible item, Vector3 shed)
    {
        var picture = item.GetComponentInChildren<SpriteRenderer>();
        var go = new GameObject("Delivered " + (item.config?.name ?? "item"), Transform);
        go.Transform.LocalPosition = Transform.InverseTransformPoint(item.Transform.Position);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Texture = picture?.Texture ?? item.config?.image;
        sprite.Size = picture?.Size ?? Vector2.One;
        sprite.SortingOrder = PlayAids.BubbleOrder - 1;
        var t = go.Transform;
        Tween.MoveLocal(t, shed, FlySeconds, Ease.InOutSine).OnComplete(() => go.Destroy());
        Tween.Value(t, 1f, 0.3f, FlySeconds, k => t.LocalScale = new Vector3(k, k, 1f), Ease.InSine);
    }

    /// <summary>The row's width in reference pixels: five stars' worth; more stars share it, each a little smaller.</summary>
    public const float RowWidth = FirstRow * StarSize + (FirstRow - 1) * StarGap;

    /// <summary>The side of each star while <paramref name="shown"/> stars are in the row.</summary>
    public static float StarSizeFor(int shown) => shown <= FirstRow ? StarSize : (RowWidth - (shown - 1) * StarGap) / shown;

    /// <summary>Whether, in the window as it is now, the row of stars runs along the bottom (it does in a narrow one).</summary>
    public static bool RowAtBottom => StarRowCentre(UIElement.ReferenceHeight * Screen.Width / Math.Max(1, Screen.Height)).Y > UIElement.ReferenceHeight / 2f;

    /// <summary>
    /// Where the middle of the row goes, as an offset from the top middle of a canvas <paramref name="canvasWidth"/>
    /// reference pixels wide: in the top-right corner, clear of the corner buttons, while it fits there, so the
    /// middle of the top is left to the map; in a narrow window along the bottom, so no row of the interface runs
    /// behind another.
    /// </summary>
    public static Vector2 StarRowCentre(float canvasWidth)
    {
        float left = Menus.GameCornerRight + Menus.Gap;
        float right = canvasWidth - Menus.Margin;
        if (RowWidth <= right - left) return new Vector2(right - RowWidth / 2f - canvasWidth / 2f, Menus.Margin + StarSize / 2f);
        return new Vector2(0f, UIElement.ReferenceHeight - Menus.Margin - StarSize / 2f);
    }

    private void ShowStars()
    {
        // Always one more place than stars earned, so the next star to earn shows.
        int shown = Math.Min(stars.Length, Math.Max(FirstRow, row + 1));
        float each = StarSizeFor(shown);
        float width = shown * each + (shown - 1) * StarGap;
        var centre = StarRowCentre(UIElement.ReferenceHeight * Screen.Width / Math.Max(1, Screen.Height));
        float k = popAge / PopSeconds;
        float pop = popAge < PopSeconds ? 1f + 0.5f * MathF.Sin(MathF.PI * k) : 1f;
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            star.Enabled = i < shown;
            bool earned = i < row;
            star.Texture = earned ? starEarned : starToEarn;
            float size = each * (i == Math.Min(row, stars.Length) - 1 ? pop : 1f);
            star.Size = new Vector2(size, size);
            star.Offset = new Vector2(centre.X - width / 2f + each / 2f + i * (each + StarGap), centre.Y);
        }
    }
}

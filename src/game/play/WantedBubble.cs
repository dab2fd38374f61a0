using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The speech bubble over a station. While the train waits there for cargo it shows the picture of the item the
/// station wants next, bobbing gently, so a child who cannot hear the request still sees it; it goes when the train
/// is full or leaves. A tap on the bubble or on the station's building says the request again.
/// </summary>
public sealed class WantedBubble : Component
{
    public const float BobUnits = 0.12f;
    public const float BobSeconds = 1.6f;

    public Node? station;
    public SpriteRenderer? bubble;
    public SpriteRenderer? item;

    /// <summary>The station building's tap area.</summary>
    public Collider2D? building;

    private readonly UserInput bubbleInput = new();
    private readonly UserInput buildingInput = new();
    private Train? train;
    private CollectibleManager? cargo;
    private Collider2D? bubbleArea;
    private Vector3 rest;
    private Rewards? rewards;
    private readonly List<UIButton> buttons = new();
    private readonly List<Collectible> items = new();
    private readonly List<SignalMarker> markers = new();
    private readonly List<ScreenBox> interfaceBoxes = new();
    private readonly List<ScreenBox> targets = new();

    /// <summary>Room between the building and the bubble, in design units.</summary>
    public const float BubbleGap = 0.07f;

    /// <summary>The item whose picture the bubble shows; none while it is hidden.</summary>
    public ConfigCollectible? Shown { get; private set; }

    protected override void Awake()
    {
        train = FindObjectOfType<Train>();
        cargo = FindObjectOfType<CollectibleManager>();
        bubbleArea = GetComponent<Collider2D>();
        rest = Transform.LocalPosition;
        Show(null);
    }

    protected override void Update()
    {
        var wanted = Wanted();
        if (wanted != Shown) Show(wanted);
        if (wanted == null) return;
        Place();
        // The bob's place in its period, taken from the double clock, so a long day does not coarsen it.
        float phase = (float)(Time.Now % BobSeconds) * (2f * MathF.PI / BobSeconds);
        Transform.LocalPosition = rest + new Vector3(0f, MathF.Sin(phase) * BobUnits, 0f);
        bool tapped = bubbleInput.Press(GameObject) || (building != null && buildingInput.Press(building.GameObject));
        if (tapped) Speaker.SI?.Play(Speaker.Track.Voice, wanted.voice);
    }

    /// <summary>What the station asks for while the train stands at it with an empty wagon; otherwise none.</summary>
    public ConfigCollectible? Wanted()
    {
        if (train == null || cargo == null || station == null) return null;
        if (train.trainMove || train.FreeSlots <= 0 || train.nextNode != station) return null;
        return cargo.CurrentCollectible(station);
    }

    /// <summary>Which side of the station the bubble stands on now.</summary>
    public BubbleSide Side { get; private set; }

    /// <summary>
    /// Lays the bubble out for the view the camera comes to rest in over the waiting train: above the building
    /// unless the interface or the window's edge takes that place (see <see cref="BubblePlacement"/>).
    /// </summary>
    private void Place()
    {
        var camera = Camera.Main;
        var parent = Transform.Parent;
        if (camera == null || train == null || building == null || bubble == null || parent == null) return;
        var aim = new Vector2(train.CameraAim.X, train.CameraAim.Y);
        float half = camera.OrthographicSize;
        float pixels = Screen.Height / (2f * half);
        // The whole window: the bubble is drawn over the cover strips too.
        var area = new ScreenBox(0f, 0f, Screen.Width, Screen.Height);

        interfaceBoxes.Clear();
        buttons.Clear();
        FindObjectsOfType(buttons);
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].IsActiveAndEnabled) interfaceBoxes.Add(ScreenBox.Of(buttons[i]));
        rewards ??= FindObjectOfType<Rewards>();
        if (rewards != null)
            foreach (var star in rewards.stars)
                if (star.IsActiveAndEnabled) interfaceBoxes.Add(ScreenBox.Of(star));

        targets.Clear();
        // The locomotive has no tap area of its own; it is kept clear as the size of a wagon.
        var vehicle = Vector2.Zero;
        foreach (var wagon in train.wagons)
            if (wagon.GetComponent<Collider2D>() is { Enabled: true } c)
            {
                var taken = ScreenBox.Of(c, aim, half);
                targets.Add(taken);
                vehicle = new Vector2(taken.Width, taken.Height);
            }
        foreach (var wagon in train.wagons)
            if (wagon.GetComponent<Collider2D>() == null)
                targets.Add(ScreenBox.Around(ScreenBox.ToWindow(new Vector2(wagon.Transform.Position.X, wagon.Transform.Position.Y), aim, half), vehicle));
        items.Clear();
        FindObjectsOfType(items);
        foreach (var item in items)
            if (item.node == station && item.GetComponent<Collider2D>() is { Enabled: true } c) targets.Add(ScreenBox.Of(c, aim, half));
        markers.Clear();
        FindObjectsOfType(markers);
        foreach (var marker in markers)
            if (marker.IsShown && marker.GetComponent<Collider2D>() is { } c) targets.Add(ScreenBox.Of(c, aim, half));

        // The map's scale: the bubble's own scale is what the placement sets.
        float scale = parent.LossyScale.X;
        var size = bubble.Size * scale * pixels;
        var (side, box) = BubblePlacement.Place(ScreenBox.Of(building, aim, half), size, BubbleGap * scale * pixels, area, interfaceBoxes, targets,
            BobUnits * scale * pixels);
        Side = side;
        var world = ScreenBox.ToWorld(box.Centre, aim, half);
        var local = parent.InverseTransformPoint(new Vector3(world, 0f));
        rest = new Vector3(local.X, local.Y, 0f);
        float shrink = BubblePlacement.ShrinkOf(box, side, size);
        Transform.LocalScale = new Vector3(shrink, shrink, 1f);
        Transform.LocalRotation = BubblePlacement.Turn(side);
        if (item != null) item.Transform.LocalRotation = -BubblePlacement.Turn(side);
    }

    private void Show(ConfigCollectible? wanted)
    {
        Shown = wanted;
        bool on = wanted != null;
        if (bubble != null) bubble.Enabled = on;
        if (item != null)
        {
            item.Enabled = on;
            item.Texture = wanted?.image;
        }
        if (bubbleArea != null) bubbleArea.Enabled = on;
        if (!on) Transform.LocalPosition = rest;
    }
}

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

using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// One cargo item at a station. The player drags it into an empty wagon; the right item locks into the wagon,
/// any other drop slides it back to its slot.
/// </summary>
public sealed class Collectible : Component
{
    private const float LoadSeconds = 0.15f;
    private const float ReturnSeconds = 0.35f;

    public ConfigCollectible? config;
    public Node? node;

    private UserInput userInput = null!;
    private SpriteRenderer? spriteRenderer;
    private CircleCollider2D? circleCollider;
    private Transform? container;
    private Train? train;
    private CollectibleManager? collectibleManager;
    private Vector2 origin;
    private Vector2 coordinates;
    private bool dragNow;
    private Action lowerPicture = null!;

    protected override void Awake()
    {
        userInput = new UserInput();
        spriteRenderer = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        circleCollider = GetComponent<CircleCollider2D>();
        container = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        train = FindObjectOfType<Train>();
        collectibleManager = GetComponentInParent<CollectibleManager>();
        var local = Transform.LocalPosition;
        origin = new Vector2(local.X, local.Y);
        // Made once, so a wrong drop does not allocate a callback.
        lowerPicture = LowerPicture;
    }

    public void InsertConfig(ConfigCollectible config)
    {
        this.config = config;
        if (spriteRenderer != null) spriteRenderer.Texture = config.image;
    }

    protected override void Update()
    {
        // Nothing can be picked up while every wagon is loaded.
        if (train == null || train.FreeSlots <= 0) return;
        if (userInput.Drag(GameObject, ref coordinates))
        {
            if (!dragNow)
            {
                // Items can lie over each other (one sliding home over another); the press takes the one on top.
                // Nothing is picked up while the train or the camera still moves: the wagon would slide away from
                // under the drop.
                if (!train.StandsStill || !IsTopmostAt(coordinates))
                {
                    userInput.CancelDrag();
                    return;
                }
                PickUp();
            }
            Transform.Position = new Vector3(coordinates, 0f);
            return;
        }
        if (!dragNow) return;
        dragNow = false;
        var wagon = train.GetWagon();
        if (wagon != null && wagon.Empty && collectibleManager != null && config != null
            && collectibleManager.CurrentCollectible(node) == config)
            Load(wagon);
        else SendBack();
        if (container != null) container.LocalPosition = Vector3.Zero;
    }

    /// <summary>Whether this item is drawn over every other item under the point: the highest sorting order, and of equals the last made.</summary>
    private bool IsTopmostAt(Vector2 point)
    {
        var hits = PointHits.OfCurrentWorld;
        Physics2D.OverlapPointAll(point, hits);
        Collectible? top = null;
        int topOrder = int.MinValue;
        for (int i = 0; i < hits.Count; i++)
        {
            var item = hits[i].GameObject.GetComponent<Collectible>();
            if (item == null) continue;
            int order = item.spriteRenderer?.SortingOrder ?? 0;
            if (order < topOrder) continue;
            top = item;
            topOrder = order;
        }
        return top == null || top == this;
    }

    private void PickUp()
    {
        // A grab during the slide back takes over from the slide.
        Tween.Cancel(Transform, TweenKind.LocalPosition);
        Speaker.SI?.Play(Speaker.Track.Sfx, collectibleManager?.drag);
        dragNow = true;
        if (spriteRenderer != null) spriteRenderer.SortingOrder = 1;
        // Under a finger the picture floats a unit above it, so the child can see what it carries; a mouse hides nothing.
        if (container != null) container.LocalPosition = userInput.IsMobile() ? new Vector3(0f, 1f, 0f) : Vector3.Zero;
    }

    private void Load(Wagon wagon)
    {
        wagon.Empty = false;
        train!.FreeSlots--;
        Transform.SetParent(wagon.Transform, true);
        Tween.MoveLocal(Transform, Vector3.Zero, LoadSeconds, Ease.OutSine);
        if (circleCollider != null) circleCollider.Enabled = false;
        wagon.EmitParticles();
        if (collectibleManager!.UseCurrentCollectible(node)) Speaker.SI?.Play(Speaker.Track.Voice, train.voiceFull);
        Speaker.SI?.Play(Speaker.Track.Sfx, collectibleManager.drop);
        if (spriteRenderer != null) spriteRenderer.SortingOrder = 0;
    }

    private void SendBack()
    {
        Tween.MoveLocal(Transform, new Vector3(origin, 0f), ReturnSeconds, Ease.OutSine).OnComplete(lowerPicture);
        Speaker.SI?.Play(Speaker.Track.Sfx, collectibleManager?.fail);
    }

    private void LowerPicture()
    {
        if (spriteRenderer != null) spriteRenderer.SortingOrder = 0;
    }
}

using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// One cargo item at a station. The player drags it into an empty wagon; the right item locks into the wagon,
/// any other drop slides it back to its slot. A child who cannot drag taps instead: a tap lifts the item (it grows
/// and wobbles in its slot), a tap on a wagon then drops it there as a drag would, and a tap anywhere else, the
/// item itself included, puts it back.
/// </summary>
public sealed class Collectible : Component
{
    private const float LoadSeconds = 0.15f;
    private const float ReturnSeconds = 0.35f;

    /// <summary>A press let go within this many map units of where it began, over no wagon, is a tap.</summary>
    public const float TapReach = 0.4f;

    /// <summary>A lifted item's picture is this much larger, breathing a little and rocking from side to side.</summary>
    public const float LiftGrowth = 1.3f;
    public const float WobbleDegrees = 9f;
    public const float WobbleSeconds = 0.7f;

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
    private bool lifted;
    private bool pressedLifted;
    private Vector2 pressAt;
    private float liftAge;
    private Action lowerPicture = null!;

    /// <summary>Lifted by a tap and waiting for the tap that puts it down.</summary>
    public bool IsLifted => lifted;

    /// <summary>Lying in its slot (or sliding back to it), so it can still be picked up.</summary>
    public bool CanBeTaken => circleCollider == null || circleCollider.Enabled;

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
        if (train == null) return;
        if (lifted && LiftedStep()) return;
        // Nothing can be picked up while every wagon is loaded.
        if (train.FreeSlots <= 0) return;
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
                pressedLifted = lifted;
                if (lifted) Settle();
                PickUp();
            }
            Transform.Position = new Vector3(coordinates, 0f);
            return;
        }
        if (!dragNow) return;
        dragNow = false;
        var wagon = train.GetWagon();
        if (container != null) container.LocalPosition = Vector3.Zero;
        if (wagon == null && Vector2.Distance(coordinates, pressAt) < TapReach)
        {
            // A tap, not a drag: it lifts the item, or puts a lifted one back.
            if (pressedLifted) PutBack();
            else Lift();
            return;
        }
        Drop(wagon);
    }

    /// <summary>
    /// A lifted item's frame: it wobbles, and a press that begins anywhere but on the item itself puts it down, in
    /// the wagon pressed on (judged as a drop there) or back in its slot. True when that press is used up here.
    /// </summary>
    private bool LiftedStep()
    {
        if (train!.FreeSlots <= 0 || !train.StandsStill || collectibleManager?.Lifted != this)
        {
            PutBack();
            return false;
        }
        liftAge += Time.DeltaTime;
        Wobble();
        if (!userInput.PressPoint(out var point) || IsOn(point)) return false;
        var wagon = WagonAt(point);
        Settle();
        if (wagon != null) Drop(wagon);
        else PutBack();
        return true;
    }

    private void Drop(Wagon? wagon)
    {
        if (wagon != null && wagon.Empty && collectibleManager != null && config != null
            && collectibleManager.CurrentCollectible(node) == config)
            Load(wagon);
        else SendBack();
    }

    private bool IsOn(Vector2 point)
    {
        var hits = PointHits.OfCurrentWorld;
        Physics2D.OverlapPointAll(point, hits);
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].GameObject == GameObject) return true;
        return false;
    }

    private static Wagon? WagonAt(Vector2 point)
    {
        var hits = PointHits.OfCurrentWorld;
        Physics2D.OverlapPointAll(point, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var wagon = hits[i].GameObject.GetComponent<Wagon>();
            if (wagon != null) return wagon;
        }
        return null;
    }

    /// <summary>Lifts the item where it lies: back to its slot after the press that centred it on the pointer, raised and drawn on top.</summary>
    private void Lift()
    {
        var manager = collectibleManager;
        if (manager?.Lifted is { } other && other != this) other.PutBack();
        lifted = true;
        liftAge = 0f;
        if (manager != null) manager.Lifted = this;
        Tween.MoveLocal(Transform, new Vector3(origin, 0f), LoadSeconds, Ease.OutSine);
        if (spriteRenderer != null) spriteRenderer.SortingOrder = 1;
        Wobble();
    }

    private void Wobble()
    {
        if (container == null) return;
        float phase = liftAge * (2f * MathF.PI / WobbleSeconds);
        float grow = LiftGrowth * (1f + 0.04f * MathF.Sin(phase * 2f));
        container.LocalScale = new Vector3(grow, grow, 1f);
        container.LocalRotation = WobbleDegrees * MathF.Sin(phase);
    }

    /// <summary>No longer lifted: the picture back to its size and upright, and no longer the manager's lifted item.</summary>
    private void Settle()
    {
        lifted = false;
        if (collectibleManager != null && collectibleManager.Lifted == this) collectibleManager.Lifted = null;
        if (container == null) return;
        container.LocalScale = Vector3.One;
        container.LocalRotation = 0f;
    }

    protected override void OnDestroy()
    {
        if (collectibleManager != null && collectibleManager.Lifted == this) collectibleManager.Lifted = null;
    }

    /// <summary>Back into its slot, quietly: the child changed its mind, nothing went wrong.</summary>
    public void PutBack()
    {
        Settle();
        if (GameObject.IsDestroyed || (circleCollider != null && !circleCollider.Enabled)) return;
        Tween.MoveLocal(Transform, new Vector3(origin, 0f), LoadSeconds, Ease.OutSine).OnComplete(lowerPicture);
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
        pressAt = coordinates;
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

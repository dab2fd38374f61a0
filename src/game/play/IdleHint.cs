using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Helps a child who does not know what to do next. After <see cref="QuietSeconds"/> without input while the train
/// waits, the things to tap pulse and a hand shows the gesture: a tap on a junction's sign, a drag from the wanted
/// item to an empty wagon and then a tap on the item and one on the wagon (both ways load it), a tap on the station's semaphore. A spoken hint goes with it, repeated every
/// <see cref="RepeatSeconds"/>, and only ever into silence: no hint starts over another voice. Any input hides it.
/// </summary>
public sealed class IdleHint : Component
{
    public enum Kind { None, Sign, Cargo, Semaphore }

    public const float QuietSeconds = 6f;
    public const float RepeatSeconds = 12f;
    public const float TapSeconds = 1.2f;
    public const float DragSeconds = 2f;
    public const float PulseSeconds = 0.8f;
    public const float PulseGrowth = 0.14f;

    /// <summary>Where the hand's fingertip lies from the middle of its picture, in picture units.</summary>
    private static readonly Vector3 FingertipFromMiddle = new(-0.2f, 0.6f, 0f);

    public SpriteRenderer? hand;
    public AudioClip? voiceSign;
    public AudioClip? voiceSemaphore;

    private readonly List<Sign> signs = new();
    private readonly List<Semaphore> semaphores = new();
    private readonly List<Transform> pulsing = new(4);
    private Train? train;
    private CollectibleManager? cargo;
    private Vector3 lastMouse;
    private float quiet;
    private float shownFor;
    private float sinceVoice;

    /// <summary>The hint on show; none while the child is busy or the train runs.</summary>
    public Kind Showing { get; private set; }

    protected override void Awake()
    {
        train = FindObjectOfType<Train>();
        cargo = FindObjectOfType<CollectibleManager>();
        if (hand != null) hand.Enabled = false;
    }

    protected override void Start()
    {
        FindObjectsOfType(signs);
        FindObjectsOfType(semaphores);
        lastMouse = Input.MousePosition;
    }

    protected override void Update()
    {
        var wanted = Wanted(out var target, out var to);
        if (AnyInput() || wanted == Kind.None)
        {
            quiet = 0f;
            Hide();
            return;
        }
        quiet += Time.DeltaTime;
        if (Showing == Kind.None)
        {
            // Due, but a voice is still speaking: the hint waits for silence, so it never talks over a line.
            if (quiet < QuietSeconds || Speaker.SI == null || Speaker.SI.IsPlaying(Speaker.Track.Voice)) return;
            Show(wanted);
        }
        else if (wanted != Showing) Show(wanted);
        shownFor += Time.DeltaTime;
        sinceVoice += Time.DeltaTime;
        if (sinceVoice >= RepeatSeconds && !Speaker.SI!.IsPlaying(Speaker.Track.Voice)) Say();
        Animate(target!, to);
    }

    /// <summary>Every sign of the junction pulses; the hand taps one after the other, two taps each.</summary>
    private Transform HandTarget(Transform first)
    {
        if (Showing != Kind.Sign) return first;
        int shown = 0;
        for (int i = 0; i < signs.Count; i++)
            if (signs[i].IsShown) shown++;
        int pick = (int)(shownFor / (2f * TapSeconds)) % Math.Max(1, shown);
        for (int i = 0; i < signs.Count; i++)
        {
            if (!signs[i].IsShown) continue;
            if (pick-- == 0) return signs[i].Transform;
        }
        return first;
    }

    /// <summary>What the child should do now, with the thing to touch and, for a drag, where to take it.</summary>
    public Kind Wanted(out Transform? target, out Vector3 to)
    {
        target = null;
        to = default;
        if (train == null || train.trainMove) return Kind.None;
        for (int i = 0; i < signs.Count; i++)
        {
            if (!signs[i].IsShown) continue;
            target = signs[i].Transform;
            return Kind.Sign;
        }
        Semaphore? semaphore = null;
        for (int i = 0; i < semaphores.Count; i++)
            if (semaphores[i].IsShown) semaphore = semaphores[i];
        if (semaphore == null) return Kind.None;
        var node = train.nextNode;
        var item = train.FreeSlots > 0 ? cargo?.CurrentCollectible(node) : null;
        var wagon = EmptyWagon();
        if (item != null && wagon != null)
        {
            var lying = ItemLying(node, item);
            if (lying != null)
            {
                target = lying;
                to = wagon.Position;
                return Kind.Cargo;
            }
        }
        target = semaphore.Transform;
        return Kind.Semaphore;
    }

    private Transform? EmptyWagon()
    {
        var wagons = train!.wagons;
        for (int i = 1; i < wagons.Length; i++)
            if (wagons[i].Empty) return wagons[i].Transform;
        return null;
    }

    /// <summary>The station's item of the wanted kind still lying in its slot.</summary>
    private Transform? ItemLying(Node node, ConfigCollectible kind)
    {
        var slots = cargo!.Slots(node);
        for (int s = 0; s < slots.Count; s++)
        {
            var slot = slots[s].Transform;
            for (int c = 0; c < slot.ChildCount; c++)
            {
                var item = slot.GetChild(c).GameObject.GetComponent<Collectible>();
                if (item != null && item.config == kind && !item.GameObject.IsDestroyed) return item.Transform;
            }
        }
        return null;
    }

    private bool AnyInput()
    {
        var mouse = Input.MousePosition;
        bool moved = mouse != lastMouse;
        lastMouse = mouse;
        return moved || Input.GetMouseButton(0) || Input.TouchCount > 0 || Input.ScrollDelta != 0f
            || Input.GetKey(Key.Space) || Input.GetKey(Key.Enter);
    }

    private void Show(Kind kind)
    {
        Unpulse();
        Showing = kind;
        shownFor = 0f;
        if (hand != null) hand.Enabled = true;
        Say();
    }

    private void Say()
    {
        sinceVoice = 0f;
        var voice = Showing switch
        {
            Kind.Sign => voiceSign,
            Kind.Semaphore => voiceSemaphore,
            Kind.Cargo => cargo?.CurrentCollectible(train!.nextNode)?.voice,
            _ => null,
        };
        Speaker.SI?.Play(Speaker.Track.Voice, voice);
    }

    private void Hide()
    {
        if (Showing == Kind.None) return;
        Showing = Kind.None;
        Unpulse();
        if (hand != null) hand.Enabled = false;
    }

    private void Animate(Transform target, Vector3 to)
    {
        // A waiting semaphore pulses all along (the signal posts see to it); the hint adds the hand only.
        if (Showing != Kind.Semaphore) Pulse(target);
        AnimateHand(target, to);
    }

    private void Pulse(Transform target)
    {
        if (pulsing.Count == 0 || pulsing[0] != target)
        {
            Unpulse();
            pulsing.Add(target);
            if (Showing == Kind.Sign)
                for (int i = 0; i < signs.Count; i++)
                    if (signs[i].IsShown && signs[i].Transform != target) pulsing.Add(signs[i].Transform);
        }
        float grow = 1f + PulseGrowth * (0.5f - 0.5f * MathF.Cos(shownFor * (2f * MathF.PI / PulseSeconds)));
        for (int i = 0; i < pulsing.Count; i++) pulsing[i].LocalScale = new Vector3(grow, grow, 1f);
    }

    private void AnimateHand(Transform target, Vector3 to)
    {
        if (hand == null) return;
        var from = HandTarget(target).Position;
        Vector3 at;
        float cycle = shownFor % (DragSeconds + 2f * TapSeconds);
        if (Showing == Kind.Cargo && cycle < DragSeconds)
        {
            // Out along the way, a short rest on the wagon, and back to the item.
            float t = MathF.Min(1f, cycle / (DragSeconds * 0.75f));
            float eased = t * t * (3f - 2f * t);
            at = Vector3.Lerp(from, to, eased);
        }
        else if (Showing == Kind.Cargo)
        {
            // The other way to do it: a tap on the item, then a tap on the wagon.
            float tap = cycle - DragSeconds;
            var on = tap < TapSeconds ? from : to;
            float t = tap % TapSeconds / TapSeconds;
            at = on + new Vector3(0f, 0.35f * MathF.Abs(MathF.Sin(t * MathF.PI * 2f)), 0f);
        }
        else
        {
            // The finger comes down on the target and lifts off again.
            float t = shownFor % TapSeconds / TapSeconds;
            at = from + new Vector3(0f, 0.35f * MathF.Abs(MathF.Sin(t * MathF.PI * 2f)), 0f);
        }
        hand.Transform.Position = new Vector3(at.X, at.Y, 0f) - FingertipFromMiddle * hand.Transform.LossyScale.Y;
    }

    private void Unpulse()
    {
        for (int i = 0; i < pulsing.Count; i++)
            if (!pulsing[i].GameObject.IsDestroyed) pulsing[i].LocalScale = Vector3.One;
        pulsing.Clear();
    }
}

using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>
/// Animations of a position, a sound's volume or pitch, or a value, over scaled time.
/// Tweens are pooled: once the pool has grown, starting one allocates nothing.
/// The start value is taken when the tween is created; tweens advance in the order they were started,
/// so when several move the same target the newest one has the last word in a frame.
/// </summary>
public sealed class TweenRunner
{
    internal sealed class Entry
    {
        public int Version;
        public TweenKind Kind;
        public object Target = null!;
        public GameObject? Owner;
        public Vector3 From, To;
        public float Duration, Elapsed;
        public Ease Ease;
        public Action? Complete;
        public Action<float>? Setter;
        public bool Dead;
    }

    private readonly List<Entry> active = new(64);
    private readonly Stack<Entry> pool = new();

    /// <summary>Objects whose tweens, and those of everything below them, stand still until released.</summary>
    private readonly List<GameObject> held = new(8);

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in active) if (!t.Dead) n++;
            return n;
        }
    }

    public TweenHandle Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        Start(TweenKind.Position, target, target.GameObject, target.Position, to, duration, ease);

    public TweenHandle MoveLocal(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        Start(TweenKind.LocalPosition, target, target.GameObject, target.LocalPosition, to, duration, ease);

    public TweenHandle Volume(AudioSource target, float to, float duration, Ease ease = Ease.Linear) =>
        Start(TweenKind.Volume, target, target.GameObject, new Vector3(target.Volume, 0, 0), new Vector3(to, 0, 0), duration, ease);

    public TweenHandle Pitch(AudioSource target, float to, float duration, Ease ease = Ease.Linear) =>
        Start(TweenKind.Pitch, target, target.GameObject, new Vector3(target.Pitch, 0, 0), new Vector3(to, 0, 0), duration, ease);

    /// <summary>Animates a float from one value to another through a setter; the target is what Cancel matches.</summary>
    public TweenHandle Value(object target, float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear)
    {
        var h = Start(TweenKind.Value, target, (target as Component)?.GameObject ?? (target as Transform)?.GameObject,
            new Vector3(from, 0, 0), new Vector3(to, 0, 0), duration, ease);
        h.tween!.Setter = setter;
        return h;
    }

    private TweenHandle Start(TweenKind kind, object target, GameObject? owner, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Entry();
        t.Kind = kind;
        t.Target = target;
        t.Owner = owner;
        t.From = from;
        t.To = to;
        t.Duration = duration;
        t.Elapsed = 0f;
        t.Ease = ease;
        t.Complete = null;
        t.Setter = null;
        t.Dead = false;
        active.Add(t);
        return new TweenHandle(t, t.Version);
    }

    /// <summary>Cancels every tween on the target; completion callbacks do not run.</summary>
    public void Cancel(object target)
    {
        foreach (var t in active)
            if (!t.Dead && ReferenceEquals(t.Target, target)) t.Dead = true;
    }

    public void Cancel(object target, TweenKind kind)
    {
        foreach (var t in active)
            if (!t.Dead && t.Kind == kind && ReferenceEquals(t.Target, target)) t.Dead = true;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in active)
            if (!t.Dead && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>
    /// Holds the tweens of the object and of everything below it where they are: they neither advance nor end
    /// until <see cref="Release"/>, then go on from there. Tweens started meanwhile are held too.
    /// </summary>
    public void Hold(GameObject root)
    {
        if (!held.Contains(root)) held.Add(root);
    }

    public void Release(GameObject root) => held.Remove(root);

    private bool IsHeld(GameObject? owner)
    {
        if (held.Count == 0 || owner == null) return false;
        for (var t = owner.Transform; t != null; t = t.Parent)
            for (int i = 0; i < held.Count; i++)
                if (ReferenceEquals(held[i], t.GameObject)) return true;
        return false;
    }

    internal void CancelObject(GameObject go)
    {
        foreach (var t in active)
            if (!t.Dead && t.Owner == go) t.Dead = true;
    }

    internal void Run(float dt)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.Dead) continue;
            // An object destroyed this frame is still in the hierarchy until the frame ends; its tweens stop now.
            if (t.Owner is { IsDestroyed: true })
            {
                t.Dead = true;
                continue;
            }
            if (IsHeld(t.Owner)) continue;
            t.Elapsed += dt;
            bool done = t.Elapsed >= t.Duration;
            float k = done ? 1f : Easing.Evaluate(t.Ease, t.Elapsed / t.Duration);
            Apply(t, done ? t.To : t.From + (t.To - t.From) * k);
            if (!done) continue;
            t.Dead = true;
            var complete = t.Complete;
            if (complete != null) World.Guard(t.Target, complete);
        }
        // Compact and recycle; callbacks may have appended new tweens past `count`.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Dead)
            {
                t.Version++;
                t.Target = null!;
                t.Owner = null;
                t.Complete = null;
                t.Setter = null;
                pool.Push(t);
            }
            else active[w++] = t;
        }
        active.RemoveRange(w, active.Count - w);
    }

    private static void Apply(Entry t, Vector3 v)
    {
        switch (t.Kind)
        {
            case TweenKind.Position: ((Transform)t.Target).Position = v; break;
            case TweenKind.LocalPosition: ((Transform)t.Target).LocalPosition = v; break;
            case TweenKind.Volume: ((AudioSource)t.Target).Volume = v.X; break;
            case TweenKind.Pitch: ((AudioSource)t.Target).Pitch = v.X; break;
            case TweenKind.Value: t.Setter?.Invoke(v.X); break;
        }
    }
}

/*
 * Drives timed animations through pooled tween records. The start methods settle the first and
 * last values, then Start takes a record from the pool or creates one, fills it and appends it to
 * the active list. Run advances and applies the records, calls completions, and afterwards returns
 * dead records to the pool. Cancelling only sets a flag, so the list keeps its shape until Run
 * compacts it. Callers hold a TweenHandle, which pairs a record with its version and goes inert
 * once that record is recycled.
 */
using System.Numerics;

namespace Whistlestop.Engine;

public enum TweenKind { Position, LocalPosition, Volume, Pitch, Value }

/// <summary>
/// Animations of a position, a sound's volume or pitch, or a value, over scaled time.
/// Tweens are pooled: once the pool has grown, starting one allocates nothing.
/// The start value is taken when the tween is created; tweens advance in the order they were started,
/// so when several move the same target the newest one has the last word in a frame.
/// </summary>
public sealed class Tweens
{
    internal sealed class Tween
    {
        /// <summary>
        /// Raised at each recycling, so a handle from an earlier use of this record no longer
        /// matches.
        /// </summary>
        public int Version;
        public TweenKind Kind;
        public object Target = null!;
        /// <summary>
        /// Null when the target of a Value tween is neither a Component nor a Transform;
        /// CancelObject then passes the tween by.
        /// </summary>
        public GameObject? Owner;
        /// <summary>
        /// Volume, Pitch and Value use X alone and leave Y and Z at zero.
        /// </summary>
        public Vector3 From, To;
        public float Duration, Elapsed;
        public Ease Ease;
        public Action? Complete;
        public Action<float>? Setter;
        /// <summary>
        /// Marks the record for removal by the next compaction, so a callback can cancel tweens
        /// without shifting the indexes Run is using.
        /// </summary>
        public bool Dead;
    }

    private readonly List<Tween> active = new(64);
    private readonly Stack<Tween> pool = new();

    /// <summary>
    /// Counted on each read, because the list may still hold dead records that await compaction.
    /// </summary>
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
        // Start clears Setter, so the assignment has to follow it.
        h.Tween!.Setter = setter;
        return h;
    }

    private TweenHandle Start(TweenKind kind, object target, GameObject? owner, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        // A pooled record still carries old values, so all fields are set again except Version,
        // which must keep counting across uses.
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

    internal void CancelObject(GameObject go)
    {
        foreach (var t in active)
            if (!t.Dead && t.Owner == go) t.Dead = true;
    }

    internal void Run(float dt)
    {
        // Tweens started by callbacks during this pass land past this count and first advance in
        // the next Run.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.Dead) continue;
            t.Elapsed += dt;
            // With a zero duration and a non-negative step this is true at once, which also skips
            // the division by Duration below.
            bool done = t.Elapsed >= t.Duration;
            float k = done ? 1f : Easing.Evaluate(t.Ease, t.Elapsed / t.Duration);
            // The last step writes To itself, so overshoot and rounding leave no error. Before
            // that, 0.5 s of a 2 s tween passes 0.25 to the easing; if that returns 0.25, a move
            // from 10 to 18 applies 12.
            Apply(t, done ? t.To : t.From + (t.To - t.From) * k);
            if (!done) continue;
            // Set before the callback, so the callback sees this tween as finished. The record is
            // not in the pool yet, so a tween started there cannot reuse it.
            t.Dead = true;
            var complete = t.Complete;
            if (complete != null) World.Guard(t.Target, complete);
        }
        // Compact and recycle; callbacks may have appended new tweens past `count`.
        int w = 0;
        // Survivors slide down in start order: with A live, B dead and C live, C moves to slot 1,
        // w ends at 2 and one leftover slot is cut off.
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Dead)
            {
                // Makes old handles stale before the record can be reused; clearing the references
                // keeps the pool from holding targets and callbacks in memory.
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

    private static void Apply(Tween t, Vector3 v)
    {
        // The casts rely on the start methods pairing each kind with its target type.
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

/// <summary>A started tween; stale once it has finished or been cancelled.</summary>
public readonly struct TweenHandle
{
    internal readonly Tweens.Tween? Tween;
    private readonly int version;

    internal TweenHandle(Tweens.Tween tween, int version)
    {
        Tween = tween;
        this.version = version;
    }

    /// <summary>
    /// The null test covers a default handle, the version test a recycled record, and the Dead test
    /// one that is finished or cancelled but not yet compacted.
    /// </summary>
    public bool IsActive => Tween != null && Tween.Version == version && !Tween.Dead;

    /// <summary>Runs once when the tween reaches its end (not when cancelled).</summary>
    public TweenHandle OnComplete(Action callback)
    {
        // A second call replaces the first callback, and a stale handle ignores the call.
        if (IsActive) Tween!.Complete = callback;
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        // Elapsed time is kept, so a change midway can make the value jump to the new curve.
        if (IsActive) Tween!.Ease = ease;
        return this;
    }

    public void Cancel()
    {
        if (IsActive) Tween!.Dead = true;
    }
}

/// <summary>Static access to the current world's tweens.</summary>
public static class Tween
{
    public static TweenHandle Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        World.Current.Tweens.Move(target, to, duration, ease);

    public static TweenHandle MoveLocal(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        World.Current.Tweens.MoveLocal(target, to, duration, ease);

    public static TweenHandle Volume(AudioSource target, float to, float duration, Ease ease = Ease.Linear) =>
        World.Current.Tweens.Volume(target, to, duration, ease);

    public static TweenHandle Pitch(AudioSource target, float to, float duration, Ease ease = Ease.Linear) =>
        World.Current.Tweens.Pitch(target, to, duration, ease);

    public static TweenHandle Value(object target, float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear) =>
        World.Current.Tweens.Value(target, from, to, duration, setter, ease);

    public static void Cancel(object target) => World.Current.Tweens.Cancel(target);

    public static void Cancel(object target, TweenKind kind) => World.Current.Tweens.Cancel(target, kind);

    /// <summary>
    /// Turns false as soon as the last tween on the target is marked dead, before Run removes it.
    /// </summary>
    public static bool IsTweening(object target) => World.Current.Tweens.IsTweening(target);
}

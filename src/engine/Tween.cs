/*
 * Forwards every call to the tween runner of whichever world is current at that moment and keeps
 * no state itself.
 */
using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>Static access to the current world's tweens.</summary>
public static class Tween
{
    /// <summary>
    /// Each step writes the world position, so a moving parent doesn't shift the path; with
    /// MoveLocal it does.
    /// </summary>
    public static TweenHandle Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        World.Current.Tweens.Move(target, to, duration, ease);

    public static TweenHandle MoveLocal(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        World.Current.Tweens.MoveLocal(target, to, duration, ease);

    public static TweenHandle Volume(AudioSource target, float to, float duration, Ease ease = Ease.Linear) =>
        World.Current.Tweens.Volume(target, to, duration, ease);

    public static TweenHandle Pitch(AudioSource target, float to, float duration, Ease ease = Ease.Linear) =>
        World.Current.Tweens.Pitch(target, to, duration, ease);

    /// <summary>
    /// A Component or Transform as target also ties the tween to its GameObject, so Hold and
    /// destruction affect it.
    /// </summary>
    public static TweenHandle Value(object target, float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear) =>
        World.Current.Tweens.Value(target, from, to, duration, setter, ease);

    /// <summary>
    /// Matches by reference: passing a GameObject leaves a Move on its Transform running.
    /// </summary>
    public static void Cancel(object target) => World.Current.Tweens.Cancel(target);

    public static void Cancel(object target, TweenKind kind) => World.Current.Tweens.Cancel(target, kind);

    /// <summary>
    /// Holds aren't counted; one Release undoes repeated calls.
    /// </summary>
    public static void Hold(GameObject root) => World.Current.Tweens.Hold(root);

    public static void Release(GameObject root) => World.Current.Tweens.Release(root);

    public static bool IsTweening(object target) => World.Current.Tweens.IsTweening(target);
}

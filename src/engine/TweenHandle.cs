namespace Whistlestop.Engine;

/// <summary>A started tween; stale once it has finished or been cancelled.</summary>
public readonly struct TweenHandle
{
    internal readonly TweenRunner.Entry? tween;
    private readonly int version;

    internal TweenHandle(TweenRunner.Entry tween, int version)
    {
        this.tween = tween;
        this.version = version;
    }

    public bool IsActive => tween != null && tween.Version == version && !tween.Dead;

    /// <summary>Runs once when the tween reaches its end (not when cancelled).</summary>
    public TweenHandle OnComplete(Action callback)
    {
        if (IsActive) tween!.Complete = callback;
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) tween!.Ease = ease;
        return this;
    }

    public void Cancel()
    {
        if (IsActive) tween!.Dead = true;
    }
}

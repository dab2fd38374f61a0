namespace Whistlestop.Engine;

/// <summary>A started tween; stale once it has finished or been cancelled.</summary>
public readonly struct TweenHandle
{
    internal readonly TweenRunner.Entry? Tween;
    private readonly int version;

    internal TweenHandle(TweenRunner.Entry tween, int version)
    {
        Tween = tween;
        this.version = version;
    }

    public bool IsActive => Tween != null && Tween.Version == version && !Tween.Dead;

    /// <summary>Runs once when the tween reaches its end (not when cancelled).</summary>
    public TweenHandle OnComplete(Action callback)
    {
        if (IsActive) Tween!.Complete = callback;
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) Tween!.Ease = ease;
        return this;
    }

    public void Cancel()
    {
        if (IsActive) Tween!.Dead = true;
    }
}

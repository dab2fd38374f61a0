using Whistlestop.Engine;

namespace Brimvale.Animation;

/// <summary>Sits on the animated object below the <see cref="Jingle"/> and passes the animation's end event up to it.</summary>
public sealed class JingleAnimation : Component
{
    private Jingle? jingle;

    protected override void Awake() => jingle = GetComponentInParent<Jingle>();

    public void Anim_JingleComplete() => jingle?.StopAnimation();
}

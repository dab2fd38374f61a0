/*
 * Update turns a mouse click into a call to Toot, which can also be called from outside, as a
 * button handler. Toot starts the effects at once and schedules Calm to end the smoke burst and
 * the tint. Only the effects whose properties are set take part.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>The demo locomotive: a click on its collider whistles, hops, puffs extra smoke and counts.</summary>
public sealed class Whistler : Component
{
    private readonly List<Collider2D> hits = new(4);
    private int count;
    /// <summary>
    /// Read in Start, after the builder has placed the object; each hop begins and ends here.
    /// </summary>
    private Vector3 home;

    public AudioClip? Whistle { get; set; }

    public AudioSource? Voice { get; set; }

    public ParticleSystem? Smoke { get; set; }

    public UIText? Counter { get; set; }

    public SpriteRenderer? Picture { get; set; }

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.Main is not { } cam) return;
        var p = cam.ScreenToWorldPoint(Input.MousePosition);
        Physics2D.OverlapPointAll(new Vector2(p.X, p.Y), hits);
        // Other colliders may lie under the same point, so only a hit on this object's own counts.
        var own = GetComponent<Collider2D>();
        for (int i = 0; i < hits.Count; i++)
            if (hits[i] == own) Toot();
    }

    public void Toot()
    {
        count++;
        Debug.Log($"Toot {count}.");
        Analytics.CustomEvent("DemoToot", new Dictionary<string, object?> { ["Count"] = count });
        if (Counter != null) Counter.Text = count == 1 ? "Tú tú! 1 ×" : $"Tú tú! {count} ×";
        if (Voice != null && Whistle != null) Voice.PlayOneShot(Whistle);
        if (Picture != null) Picture.Color = new Color(1f, 0.85f, 0.6f);
        // A running hop is dropped and the position reset first, so quick toots neither fight over
        // the transform nor climb higher.
        Tween.Cancel(Transform);
        Transform.LocalPosition = home;
        Tween.MoveLocal(Transform, home + new Vector3(0, 0.6f, 0), 0.18f, Ease.OutSine)
            .OnComplete(() => Tween.MoveLocal(Transform, home, 0.3f, Ease.OutBack));
        if (Smoke != null) Smoke.EmissionRate = 40f;
        // Restarts the countdown: a second toot one second after the first calms at 2.2 seconds,
        // not 1.2.
        CancelInvoke(nameof(Calm));
        Invoke(Calm, 1.2f);
    }

    private void Calm()
    {
        if (Smoke != null) Smoke.EmissionRate = 6f;
        if (Picture != null) Picture.Color = Color.White;
    }
}

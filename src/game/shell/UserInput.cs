using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Answers, for one object, whether the pointer just pressed it, hovers over it, or drags it. A mouse on the
/// desktop and browser builds and the Windows editor, the first finger everywhere else. The drag state lives
/// here, so every dragged object owns its own instance.
/// </summary>
public sealed class UserInput
{
    private bool dragNow;

    /// <summary>
    /// False where the pointer is a mouse. The desktop builds count as mouse platforms: a desktop player has no
    /// touch screen, and touch mode there would never hear the mouse.
    /// </summary>
    public bool IsMobile() => Application.Platform is not (RuntimePlatform.Browser or RuntimePlatform.WindowsEditor
        or RuntimePlatform.LinuxDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.MacDesktop);

    /// <summary>True on the one frame in which a press begins on the target.</summary>
    public bool Press(GameObject target)
    {
        if (!IsMobile())
            return MousePoint(out var point) && Input.GetMouseButtonDown(0) && !OverPanel(Input.MousePosition) && DetectCollision(target, point);
        if (Input.TouchCount == 0) return false;
        var touch = Input.GetTouch(0);
        return TouchPoint(touch, out var at) && touch.Phase == TouchPhase.Began && !OverPanel(touch.Position) && DetectCollision(target, at);
    }

    /// <summary>True while the pointer is over the target; a finger only once its touch is past the beginning.</summary>
    public bool Rollover(GameObject target)
    {
        if (!IsMobile()) return MousePoint(out var point) && DetectCollision(target, point);
        if (Input.TouchCount == 0) return false;
        var touch = Input.GetTouch(0);
        if (!TouchPoint(touch, out var at)) return false;
        return (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary or TouchPhase.Ended) && DetectCollision(target, at);
    }

    /// <summary>
    /// Whether the target is being dragged after this frame. <paramref name="coordinates"/> receives the pointer's
    /// world position whenever one is known and is left alone otherwise.
    /// </summary>
    public bool Drag(GameObject target, ref Vector2 coordinates)
    {
        if (!IsMobile())
        {
            if (!MousePoint(out var point)) return dragNow;
            coordinates = point;
            if (Input.GetMouseButtonDown(0)) dragNow = !OverPanel(Input.MousePosition) && DetectCollision(target, coordinates);
            else if (Input.GetMouseButtonUp(0)) dragNow = false;
            return dragNow;
        }
        if (Input.TouchCount == 0) return dragNow;
        var touch = Input.GetTouch(0);
        if (!TouchPoint(touch, out var at)) return dragNow;
        coordinates = at;
        if (touch.Phase == TouchPhase.Began) dragNow = !OverPanel(touch.Position) && DetectCollision(target, coordinates);
        else if (touch.Phase == TouchPhase.Ended) dragNow = false;
        return dragNow;
    }

    /// <summary>
    /// True on the one frame in which a press begins anywhere but on an interface panel; <paramref name="point"/>
    /// receives its world position. A lifted cargo item listens for the tap that puts it down.
    /// </summary>
    public bool PressPoint(out Vector2 point)
    {
        if (!IsMobile()) return MousePoint(out point) && Input.GetMouseButtonDown(0) && !OverPanel(Input.MousePosition);
        point = default;
        if (Input.TouchCount == 0) return false;
        var touch = Input.GetTouch(0);
        return TouchPoint(touch, out point) && touch.Phase == TouchPhase.Began && !OverPanel(touch.Position);
    }

    /// <summary>Lets go of a drag that began this frame, for a target that turns out not to be the one the press meant.</summary>
    public void CancelDrag() => dragNow = false;

    /// <summary>A press on an interface panel (the settings menu) belongs to the panel, not to the world behind it.</summary>
    private static bool OverPanel(Vector2 screen) => UIElement.IsPointerBlocked(new Vector3(screen, 0f));

    private static bool OverPanel(Vector3 screen) => UIElement.IsPointerBlocked(screen);

    /// <summary>Only a collider on the target itself counts, not one on a child or parent.</summary>
    private bool DetectCollision(GameObject target, Vector2 coordinates)
    {
        var hits = PointHits.OfCurrentWorld;
        Physics2D.OverlapPointAll(coordinates, hits);
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].GameObject == target) return true;
        return false;
    }

    // Without a camera there is no world position to speak of; the operations then act as if there were no pointer.
    private static bool MousePoint(out Vector2 point) => ToWorld(Input.MousePosition, out point);

    private static bool TouchPoint(Touch touch, out Vector2 point) => ToWorld(new Vector3(touch.Position, 0f), out point);

    private static bool ToWorld(Vector3 screen, out Vector2 point)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            point = default;
            return false;
        }
        var world = camera.ScreenToWorldPoint(screen);
        point = new Vector2(world.X, world.Y);
        return true;
    }
}

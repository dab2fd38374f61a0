using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>
/// Screen-space interface. Layout is in reference pixels of a 1920 × 1080 canvas scaled to the window's height;
/// y points down. An element sits at <see cref="Anchor"/> (0..1 of its parent's rectangle, or of the screen)
/// plus <see cref="Offset"/>, centred on its own <see cref="Pivot"/>. Elements draw after the world, in hierarchy order.
/// </summary>
public abstract class UIElement : Component
{
    public const float ReferenceHeight = 1080f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// A panel that takes the pointer: a press on it does not reach the world behind (a menu drawn over the
    /// home scene's play button must not start the game).
    /// </summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Drawn, with its object's children, after every other element of the loaded scenes.</summary>
    public bool OnTop { get; set; }

    public static float CanvasScale => Screen.Height / ReferenceHeight;

    /// <summary>Every element of the loaded scenes, in the order they draw; read it, do not keep it.</summary>
    public static IReadOnlyList<UIElement> All => World.Current.UIElements;

    /// <summary>The element's rectangle in screen pixels, origin top-left: (x, y, width, height).</summary>
    public Vector4 ScreenRect
    {
        get
        {
            var parent = Transform.Parent?.GameObject.GetComponentInParent<UIElement>();
            Vector4 area = parent?.ScreenRect ?? new Vector4(0, 0, Screen.Width, Screen.Height);
            float s = CanvasScale;
            float w = Size.X * s, h = Size.Y * s;
            float x = area.X + area.Z * Anchor.X + Offset.X * s - w * Pivot.X;
            float y = area.Y + area.W * Anchor.Y + Offset.Y * s - h * Pivot.Y;
            return new Vector4(x, y, w, h);
        }
    }

    /// <summary>Hit test against a pointer position in bottom-left screen pixels, as the input reports it.</summary>
    public bool Contains(Vector3 pointer)
    {
        var r = ScreenRect;
        float y = Screen.Height - pointer.Y;
        return pointer.X >= r.X && pointer.X <= r.X + r.Z && y >= r.Y && y <= r.Y + r.W;
    }

    /// <summary>Whether a shown element that <see cref="BlocksPointer"/> lies under a point in bottom-left screen pixels.</summary>
    public static bool IsPointerBlocked(Vector3 pointer)
    {
        var all = World.Current.UIElements;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.BlocksPointer && e.IsActiveAndEnabled && e.Contains(pointer)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the element takes a press at the point: it lies there, and no shown panel drawn on top of everything
    /// (a question over the whole screen) that blocks the pointer covers it, unless the element is part of that panel.
    /// </summary>
    public bool TakesPointer(Vector3 pointer)
    {
        if (!Contains(pointer)) return false;
        var all = World.Current.UIElements;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.OnTop && e.BlocksPointer && e.IsActiveAndEnabled && !IsWithin(e.GameObject) && e.Contains(pointer)) return false;
        }
        return true;
    }

    private bool IsWithin(GameObject panel)
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject == panel) return true;
        return false;
    }
}

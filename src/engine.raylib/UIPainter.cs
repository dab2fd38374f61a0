using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Draws the screen-space interface after the world, in hierarchy order, depth first: the active scene first,
/// then the objects that survive loads (menus that must cover the scene), and last the elements marked
/// <see cref="UIElement.OnTop"/> with their children (a scene's fade covers the surviving menus too). A button draws nothing
/// of its own: a <see cref="UIImage"/> on the same object is its face and shows its state.
/// </summary>
internal sealed class UIPainter(TextDrawer text)
{
    private static readonly RColor FieldBack = new(255, 255, 255, 240);
    private static readonly RColor FieldBorder = new(120, 120, 140, 255);
    private static readonly RColor FieldFocus = new(58, 104, 196, 255);
    private static readonly RColor Hover = new(255, 255, 255, 40);
    private readonly List<(int Start, int Length, float Width)> lines = new();

    // Objects holding an element drawn on top, met on the way and drawn once everything else is.
    private readonly List<GameObject> onTop = new();

    // False while the way is walked only to list what is drawn on top: what lies under a cover is not painted.
    private bool painting = true;

    /// <summary>
    /// The interface; with a <paramref name="cover"/> (see <see cref="ScreenCover"/>) only the cover and what is drawn
    /// on top after it, everything before it being hidden.
    /// </summary>
    public void Draw(World world, UIImage? cover = null)
    {
        onTop.Clear();
        painting = cover == null;
        DrawScene(world.Scenes.Active);
        DrawScene(world.Scenes.Persistent);
        int first = cover == null ? 0 : onTop.IndexOf(cover.GameObject);
        if (first < 0)
        {
            // Not met on the way (outside the loaded scenes): nothing is left out.
            onTop.Clear();
            painting = true;
            DrawScene(world.Scenes.Active);
            DrawScene(world.Scenes.Persistent);
            first = 0;
        }
        painting = true;
        for (int i = first; i < onTop.Count; i++) DrawObject(onTop[i], deferTop: false);
    }

    private void DrawScene(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawObject(roots[i], deferTop: true);
    }

    private void DrawObject(GameObject go, bool deferTop)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        if (deferTop)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UIElement { OnTop: true })
                {
                    onTop.Add(go);
                    return;
                }
            }
        }
        for (int i = 0; painting && i < comps.Count; i++)
        {
            if (comps[i] is not UIElement e || !e.Enabled) continue;
            switch (e)
            {
                case UIImage img: Image(img); break;
                case UIText t: Text(t); break;
                case UIInputField f: Field(f); break;
                case UIRing ring: Ring(ring); break;
            }
        }
        var t2 = go.Transform;
        for (int i = 0; i < t2.ChildCount; i++) DrawObject(t2.GetChild(i).GameObject, deferTop);
    }

    private static Rectangle RectOf(UIElement e)
    {
        var r = e.ScreenRect;
        return new Rectangle(r.X, r.Y, r.Z, r.W);
    }

    private static void Image(UIImage img)
    {
        var rect = RectOf(img);
        var tint = img.Color;
        // An image that is a button's face shows the button's state: darker while pressed, faded when disabled.
        var button = img.GetComponent<UIButton>();
        if (button != null && !button.Interactable) tint = tint with { A = tint.A * 0.5f };
        else if (button != null && button.IsPressed && button.IsHovered) tint = new Color(tint.R * 0.8f, tint.G * 0.8f, tint.B * 0.8f, tint.A);
        var color = Colors.ToRaylib(tint);
        if (img.Texture != null)
        {
            // A clear image, such as a fade overlay at rest, changes no pixel; under software GL a full-screen
            // one still costs as much as drawing a whole screen.
            if (color.A == 0) return;
            var tex = RaylibTexture.Of(img.Texture);
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, color);
            return;
        }
        float roundness = Math.Clamp(img.Roundness * 2f, 0f, 1f);
        Panel(rect, roundness, color);
        // A plain panel lights up under the pointer; a picture keeps its own look.
        if (button != null && button.Interactable && button.IsHovered && !button.IsPressed) Panel(rect, roundness, Hover);
    }

    private static void Panel(Rectangle rect, float roundness, RColor color)
    {
        if (color.A == 0) return;
        if (roundness > 0f) SoftCorners.Panel(rect, roundness, color);
        else RL.DrawRectangleRec(rect, color);
    }

    private void Text(UIText t)
    {
        if (t.Text.Length == 0) return;
        var rect = RectOf(t);
        float size = t.FontSize * UIElement.CanvasScale;
        Paragraph(t.Text, rect, size, t.Align, Colors.ToRaylib(t.Color));
    }

    /// <summary>Lays out text inside a rectangle: explicit line breaks, then word wrapping at the rectangle's width, centred vertically.</summary>
    private void Paragraph(string s, Rectangle rect, float size, TextAlign align, RColor color)
    {
        lines.Clear();
        Layout(s, rect.Width, size);
        float lineHeight = size * 1.15f;
        float y = rect.Y + (rect.Height - lines.Count * lineHeight) / 2f + (lineHeight - size) / 2f;
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length, width) = lines[i];
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            text.Draw(s, start, length, new Vector2(x, y), size, color);
            y += lineHeight;
        }
    }

    private void Layout(string s, float maxWidth, float size)
    {
        int start = 0;
        while (start <= s.Length)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            WrapLine(s, start, end, maxWidth, size);
            start = end + 1;
        }
    }

    private void WrapLine(string s, int start, int end, float maxWidth, float size)
    {
        while (true)
        {
            float full = text.Measure(s, start, end - start, size).X;
            if (full <= maxWidth || maxWidth <= 0f)
            {
                lines.Add((start, end - start, full));
                return;
            }
            // The longest run of whole words that fits; a single overlong word goes on a line of its own.
            int cut = -1;
            for (int i = start + 1; i < end; i++)
                if (s[i] == ' ' && text.Measure(s, start, i - start, size).X <= maxWidth) cut = i;
            if (cut < 0) cut = s.IndexOf(' ', start + 1, end - start - 1);
            if (cut < 0)
            {
                lines.Add((start, end - start, full));
                return;
            }
            lines.Add((start, cut - start, text.Measure(s, start, cut - start, size).X));
            start = cut + 1;
        }
    }

    private void Field(UIInputField f)
    {
        var rect = RectOf(f);
        float size = f.FontSize * UIElement.CanvasScale;
        float pad = size * 0.35f;
        SoftCorners.Panel(rect, 0.3f, FieldBack);
        RL.DrawRectangleRoundedLinesEx(rect, 0.3f, 10, Math.Max(1f, size * 0.06f), f.IsFocused ? FieldFocus : FieldBorder);
        var shown = f.DisplayText;
        float width = text.Measure(shown, 0, shown.Length, size).X;
        float room = rect.Width - 2 * pad;
        // Long text scrolls left so its end, where typing happens, stays in view.
        float x = rect.X + pad - (!f.ShowsPlaceholder && width > room ? width - room : 0f);
        float y = rect.Y + (rect.Height - size) / 2f;
        RL.BeginScissorMode((int)(rect.X + pad / 2), (int)rect.Y, (int)(rect.Width - pad), (int)rect.Height);
        text.Draw(shown, 0, shown.Length, new Vector2(x, y), size, f.ShowsPlaceholder ? Colors.ToRaylib(f.PlaceholderColor) : RColor.Black);
        if (f.IsFocused && (int)(Time.UnscaledNow * 1.9f) % 2 == 0)
        {
            float cx = f.ShowsPlaceholder ? rect.X + pad : x + width + size * 0.05f;
            RL.DrawRectangleRec(new Rectangle(cx, y, Math.Max(2f, size * 0.07f), size), FieldFocus);
        }
        RL.EndScissorMode();
    }

    /// <summary>The track as a full ring, then the filled part clockwise from the top.</summary>
    private static void Ring(UIRing ring)
    {
        var rect = RectOf(ring);
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float outer = MathF.Min(rect.Width, rect.Height) / 2f;
        float inner = MathF.Max(0f, outer - ring.Thickness * UIElement.CanvasScale);
        var track = Colors.ToRaylib(ring.TrackColor);
        if (track.A > 0) RL.DrawRing(centre, inner, outer, 0f, 360f, 64, track);
        float fill = Math.Clamp(ring.Fill, 0f, 1f);
        if (fill > 0f) RL.DrawRing(centre, inner, outer, -90f, -90f + 360f * fill, 64, Colors.ToRaylib(ring.Color));
    }
}

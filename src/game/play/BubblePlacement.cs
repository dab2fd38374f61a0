using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>A rectangle in window pixels, origin top-left, y down.</summary>
public readonly record struct ScreenBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);

    public static ScreenBox Around(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);

    /// <summary>Whether the two share more than a hair of area.</summary>
    public bool Overlaps(ScreenBox other) => X < other.Right - 0.5f && other.X < Right - 0.5f && Y < other.Bottom - 0.5f && other.Y < Bottom - 0.5f;

    public bool Inside(ScreenBox area) => X >= area.X - 0.5f && Y >= area.Y - 0.5f && Right <= area.Right + 0.5f && Bottom <= area.Bottom + 0.5f;

    /// <summary>A world collider's box on the screen, seen by an orthographic camera of <paramref name="halfHeight"/> centred on <paramref name="centre"/>.</summary>
    public static ScreenBox Of(Collider2D collider, Vector2 centre, float halfHeight)
    {
        var half = collider switch
        {
            CircleCollider2D circle => new Vector2(circle.Radius, circle.Radius),
            BoxCollider2D box => box.Size / 2f,
            _ => Vector2.Zero,
        };
        var m = collider.Transform.WorldMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            var local = collider.Offset + new Vector2(corner % 2 == 0 ? -half.X : half.X, corner < 2 ? -half.Y : half.Y);
            var p = ToWindow(Vector2.Transform(local, m), centre, halfHeight);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new ScreenBox(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>An interface element's box.</summary>
    public static ScreenBox Of(UIElement element)
    {
        var r = element.ScreenRect;
        return new ScreenBox(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>A world point in window pixels, for a view centred on <paramref name="centre"/>.</summary>
    public static Vector2 ToWindow(Vector2 world, Vector2 centre, float halfHeight)
    {
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        float x = ((world.X - centre.X) / (halfHeight * aspect) + 1f) / 2f * Screen.Width;
        float y = ((world.Y - centre.Y) / halfHeight + 1f) / 2f * Screen.Height;
        return new Vector2(x, Screen.Height - y);
    }

    /// <summary>The inverse of <see cref="ToWindow"/>.</summary>
    public static Vector2 ToWorld(Vector2 window, Vector2 centre, float halfHeight)
    {
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        float x = (window.X / Screen.Width * 2f - 1f) * halfHeight * aspect + centre.X;
        float y = ((Screen.Height - window.Y) / Screen.Height * 2f - 1f) * halfHeight + centre.Y;
        return new Vector2(x, y);
    }
}

/// <summary>Which side of its station the wanted-item bubble stands on; its tail points back at the station.</summary>
public enum BubbleSide { Above = 0, Right = 1, Left = 2, Below = 3 }

/// <summary>
/// Where a station's wanted-item bubble goes, in window pixels. Above the building as a rule; where the top is
/// taken (the row of stars or a corner button over it, the window's edge, a marker) beside the building, or below
/// it, straight out first and then slid along that side. The first place that lies wholly in the game area and
/// meets neither the interface nor a target (cargo, wagons, markers) wins; failing that, of the places in the game
/// area clear of the interface the one that covers the least of the targets; only then a bubble four fifths the
/// size is tried the same way. The bubble is never put under the interface while any place is free of it.
/// </summary>
public static class BubblePlacement
{
    private static readonly BubbleSide[] Order = [BubbleSide.Above, BubbleSide.Right, BubbleSide.Left, BubbleSide.Below];

    /// <param name="building">The station building's box.</param>
    /// <param name="size">The bubble's size standing upright (tail down); beside the building it lies on its side.</param>
    /// <param name="gap">Room between building and bubble.</param>
    /// <param name="area">The part of the window where the map is seen.</param>
    /// <param name="interfaceBoxes">Buttons and rows drawn over the map.</param>
    /// <param name="targets">What the child taps or drags near the station.</param>
    /// <param name="bob">How far the bubble bobs up and down from its place; the whole sweep must be clear.</param>
    public static (BubbleSide Side, ScreenBox Box) Place(ScreenBox building, Vector2 size, float gap, ScreenBox area,
        IReadOnlyList<ScreenBox> interfaceBoxes, IReadOnlyList<ScreenBox> targets, float bob = 0f)
    {
        (BubbleSide, ScreenBox)? least = null;
        float leastCovered = float.MaxValue;
        (BubbleSide, ScreenBox)? clear = null;
        foreach (var shrink in Shrinks)
        {
            foreach (var slide in Slides)
                foreach (var side in Order)
                {
                    var box = Candidate(side, building, size * shrink, gap, slide);
                    var sweep = new ScreenBox(box.X, box.Y - bob, box.Width, box.Height + 2f * bob);
                    if (Meets(sweep, interfaceBoxes) > 0f) continue;
                    if (!sweep.Inside(area))
                    {
                        clear ??= (side, box);
                        continue;
                    }
                    float covered = Meets(sweep, targets);
                    if (covered <= 0f) return (side, box);
                    if (covered < leastCovered)
                    {
                        leastCovered = covered;
                        least = (side, box);
                    }
                }
        }
        return least ?? clear ?? (BubbleSide.Above, Candidate(BubbleSide.Above, building, size, gap));
    }

    /// <summary>How far a bubble may slide along its side of the building, in bubble widths: straight out first.</summary>
    private static readonly float[] Slides = [0f, 0.6f, -0.6f, 1.2f, -1.2f];

    /// <summary>Where nothing is free at full size, a slightly smaller bubble (still a fingertip wide) is tried.</summary>
    private static readonly float[] Shrinks = [1f, 0.8f];

    /// <summary>How much smaller than <paramref name="size"/> the placed <paramref name="box"/> is (1 or less).</summary>
    public static float ShrinkOf(ScreenBox box, BubbleSide side, Vector2 size) =>
        size.X <= 0f || size.Y <= 0f ? 1f : (side is BubbleSide.Left or BubbleSide.Right ? box.Height / size.X : box.Width / size.X);

    /// <summary>The bubble's box on one side of the building.</summary>
    /// <param name="slide">How far along the building's side the bubble is moved, in its own widths (along that side).</param>
    public static ScreenBox Candidate(BubbleSide side, ScreenBox building, Vector2 size, float gap, float slide = 0f)
    {
        var c = building.Centre;
        var lying = new Vector2(size.Y, size.X);
        return side switch
        {
            BubbleSide.Above => ScreenBox.Around(new Vector2(c.X + slide * size.X, building.Y - gap - size.Y / 2f), size),
            BubbleSide.Below => ScreenBox.Around(new Vector2(c.X + slide * size.X, building.Bottom + gap + size.Y / 2f), size),
            BubbleSide.Right => ScreenBox.Around(new Vector2(building.Right + gap + lying.X / 2f, c.Y + slide * lying.Y), lying),
            _ => ScreenBox.Around(new Vector2(building.X - gap - lying.X / 2f, c.Y + slide * lying.Y), lying),
        };
    }

    /// <summary>The bubble's turn about the view axis, in degrees counter-clockwise, so its tail points at the station.</summary>
    public static float Turn(BubbleSide side) => side switch
    {
        BubbleSide.Right => -90f,
        BubbleSide.Left => 90f,
        BubbleSide.Below => 180f,
        _ => 0f,
    };

    /// <summary>The area the box shares with the others, summed.</summary>
    private static float Meets(ScreenBox box, IReadOnlyList<ScreenBox> others)
    {
        float shared = 0f;
        for (int i = 0; i < others.Count; i++)
        {
            var o = others[i];
            if (!box.Overlaps(o)) continue;
            shared += (MathF.Min(box.Right, o.Right) - MathF.Max(box.X, o.X)) * (MathF.Min(box.Bottom, o.Bottom) - MathF.Max(box.Y, o.Y));
        }
        return shared;
    }
}

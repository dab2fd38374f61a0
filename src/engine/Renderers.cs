using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>Something drawn in world space. Lower sorting orders are drawn first; equal orders in creation order.</summary>
public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }
}

/// <summary>A picture centred on its pivot. Its size in world units comes from the texture and pixels-per-unit unless set.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2? size;

    public Texture? Texture { get; set; }

    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>0..1 within the picture; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool FlipX { get; set; }

    public Vector2 Size
    {
        get => size ?? (Texture == null ? Vector2.One : new Vector2(Texture.Width, Texture.Height) / PixelsPerUnit);
        set => size = value;
    }
}

/// <summary>Triangles in the object's local space with texture coordinates.</summary>
public sealed class Mesh
{
    public Vector2[] Vertices { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public int[] Triangles { get; set; } = [];
}

public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public Texture? Texture { get; set; }

    /// <summary>How many times the texture repeats along u and v.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
}

/// <summary>A polyline of a given width in the object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector2[] Points { get; set; } = [];

    public float Width { get; set; } = 0.1f;

    public bool Loop { get; set; }
}

/// <summary>Text placed in the world (labels); its height is in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    public float Height { get; set; } = 0.5f;
}

/// <summary>A filled circle or rectangle, for markers and simple shapes.</summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Circle;

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Width of the outline in world units; with 0 the shape is filled, otherwise only its outline is drawn.</summary>
    public float Outline { get; set; }
}

public enum ShapeKind { Circle, Rectangle }

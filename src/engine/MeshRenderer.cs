using System.Numerics;

namespace Whistlestop.Engine;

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

    /// <summary>
    /// The texture repeats beyond 0 to 1 even at a scale of one: the mesh's own texture coordinates carry the
    /// tiling (strips of different lengths merged into one mesh).
    /// </summary>
    public bool Tiled { get; set; }
}

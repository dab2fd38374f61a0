using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>
/// Triangles in the object's local space with texture coordinates. A mesh is changed by giving it new arrays: the
/// painter may keep what it drew from the old ones.
/// </summary>
public sealed class Mesh
{
    public Vector2[] Vertices { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public int[] Triangles { get; set; } = [];

    /// <summary>
    /// Per vertex, whether the renderer's <see cref="MeshRenderer.Overlay"/> shows there: 1 over the texture, 0 not
    /// at all. Missing weights count as 0.
    /// </summary>
    public float[] Overlay { get; set; } = [];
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

    /// <summary>
    /// A second picture laid over the texture in the same draw, with the same texture coordinates and tint, where the
    /// mesh's <see cref="Mesh.Overlay"/> weights are 1: as if drawn over it as a mesh of its own, for one draw.
    /// </summary>
    public Texture? Overlay { get; set; }
}

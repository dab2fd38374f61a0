using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Meshes kept in vertex buffers on the GPU side and drawn with a call or a few each, instead of vertex by vertex
/// through raylib's batch: under the software renderer the batch's per-vertex calls and its upload were most of a
/// frame's painting. A mesh is uploaded the first time it is drawn, again when its arrays or tiling change (a mesh
/// is changed by giving it new arrays), and freed once it has gone undrawn for a while, so the meshes of scenes
/// left behind go too. The triangles are cut into runs with bounds; only runs that may show are drawn. A mesh with
/// an overlay picture is drawn through a shader that lays the overlay over the texture where the mesh's weights
/// say, so both pictures cost one pass.
/// </summary>
internal sealed unsafe class MeshBuffers : IDisposable
{
    /// <summary>Triangles a run holds: few enough that culling leaves little off screen, enough to keep draws few.</summary>
    public const int RunTriangles = 32;

    /// <summary>Frames a mesh may go undrawn before its buffers are freed.</summary>
    public const int IdleFrames = 120;

    private const int PositionLocation = 0;
    private const int TexCoordLocation = 1;
    private const int ColorLocation = 3;
    private const int OverlayLocation = 5;
    private const int GlFloat = 0x1406;

    // raylib's default shader, with a second picture blended over the first ("over", as two draws would give it).
    private const string OverlayVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in float vertexTexCoord2;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragOverlay;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragOverlay = vertexTexCoord2;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;

    private const string OverlayFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragOverlay;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 tint = colDiffuse*fragColor;
            vec4 under = texture(texture0, fragTexCoord)*tint;
            vec4 over = texture(texture1, fragTexCoord)*tint;
            over.a *= clamp(fragOverlay, 0.0, 1.0);
            float a = over.a + under.a*(1.0 - over.a);
            vec3 c = over.rgb*over.a + under.rgb*under.a*(1.0 - over.a);
            finalColor = vec4(a > 0.0 ? c/a : vec3(0.0), a);
        }
        """;

    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> idle = new();
    private readonly List<(int First, int Count)> ranges = new();
    private long frame;
    private Shader? overlayShader;
    private bool overlayFailed;

    /// <summary>Whether the buffers can hold a mesh: indices are 16-bit, as raylib draws them.</summary>
    public static bool Fits(Mesh mesh) => mesh.Vertices.Length <= ushort.MaxValue + 1;

    public void Draw(Texture2D? texture, Texture2D? overlay, Mesh mesh, Vector2 textureScale, Matrix3x2 toScreen, RColor color, ScreenCull cull)
    {
        if (color.A == 0 || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return;
        var e = EntryOf(mesh, textureScale);
        e.LastFrame = frame;
        VisibleRanges(e.Runs, e.IndexCount, toScreen, cull, ranges);
        if (ranges.Count == 0) return;
        var shader = overlay != null && e.Weights != 0 ? OverlayShader() : null;
        Begin(e.Vao, shader, texture, shader != null ? overlay : null, toScreen, color);
        foreach (var (first, count) in ranges) Rlgl.DrawVertexArrayElements(first, count, null);
        End();
    }

    /// <summary>The overlay shader, made when first needed; without it (it did not compile) overlays are not drawn.</summary>
    private Shader? OverlayShader()
    {
        if (overlayShader != null || overlayFailed) return overlayShader;
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(OverlayVertexShader, OverlayFragmentShader);
        // raylib hands back its default shader when a shader does not build.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            overlayFailed = true;
            Debug.LogWarning("The overlay shader could not be built; overlay pictures are left out.");
            return null;
        }
        Rlgl.EnableShader(shader.Id);
        int unit = 1;
        Rlgl.SetUniform(Raylib_cs.Raylib.GetShaderLocation(shader, "texture1"), &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
        overlayShader = shader;
        return shader;
    }

    /// <summary>Frees the buffers of meshes not drawn lately; called once a frame.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % IdleFrames != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastFrame > IdleFrames) idle.Add(mesh);
        foreach (var mesh in idle)
        {
            Free(entries[mesh]);
            entries.Remove(mesh);
        }
        idle.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
        if (overlayShader is { } shader) Raylib_cs.Raylib.UnloadShader(shader);
        overlayShader = null;
    }

    /// <summary>
    /// What goes into the buffers: positions, texture coordinates, overlay weights (none when the mesh has none) and
    /// indices, and the runs' bounds.
    /// </summary>
    internal sealed record Data(float[] Positions, float[] Coords, float[] Weights, ushort[] Indices, Bounds[] Runs);

    /// <summary>A run's box in the mesh's own space.</summary>
    internal readonly record struct Bounds(Vector2 Min, Vector2 Max);

    /// <summary>
    /// A mesh as the buffers hold it, with the texture coordinates the batch would draw: tiled by the scale and
    /// with v flipped (pictures are authored v up). An index out of range points at the first vertex.
    /// </summary>
    internal static Data Prepare(Mesh mesh, Vector2 textureScale)
    {
        var v = mesh.Vertices;
        var uv = mesh.Uv;
        var tris = mesh.Triangles;
        var positions = new float[v.Length * 2];
        var coords = new float[v.Length * 2];
        for (int i = 0; i < v.Length; i++)
        {
            positions[2 * i] = v[i].X;
            positions[2 * i + 1] = v[i].Y;
            var t = i < uv.Length ? uv[i] * textureScale : Vector2.Zero;
            coords[2 * i] = t.X;
            coords[2 * i + 1] = 1f - t.Y;
        }
        var weights = new float[mesh.Overlay.Length > 0 ? v.Length : 0];
        for (int i = 0; i < weights.Length && i < mesh.Overlay.Length; i++) weights[i] = mesh.Overlay[i];
        var indices = new ushort[tris.Length / 3 * 3];
        for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)((uint)tris[i] < (uint)v.Length ? tris[i] : 0);

        var runs = new Bounds[(indices.Length / 3 + RunTriangles - 1) / RunTriangles];
        for (int r = 0; r < runs.Length; r++)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            int end = Math.Min((r + 1) * RunTriangles * 3, indices.Length);
            for (int i = r * RunTriangles * 3; i < end; i++)
            {
                min = Vector2.Min(min, v[indices[i]]);
                max = Vector2.Max(max, v[indices[i]]);
            }
            runs[r] = new Bounds(min, max);
        }
        return new Data(positions, coords, weights, indices, runs);
    }

    /// <summary>
    /// The stretches of the index list to draw, as (first index, index count): runs next to each other are joined,
    /// and a run is left out only when its whole box lies beyond one edge of the screen.
    /// </summary>
    internal static void VisibleRanges(Bounds[] runs, int indexCount, Matrix3x2 toScreen, ScreenCull cull, List<(int First, int Count)> into)
    {
        into.Clear();
        int start = -1;
        for (int r = 0; r <= runs.Length; r++)
        {
            bool shows = r < runs.Length && !Beyond(runs[r], toScreen, cull);
            if (shows && start < 0) start = r;
            if (shows || start < 0) continue;
            int first = start * RunTriangles * 3;
            into.Add((first, Math.Min(r * RunTriangles * 3, indexCount) - first));
            start = -1;
        }
    }

    private static bool Beyond(Bounds b, Matrix3x2 toScreen, ScreenCull cull) =>
        cull.Beyond(
            Vector2.Transform(b.Min, toScreen),
            Vector2.Transform(new Vector2(b.Min.X, b.Max.Y), toScreen),
            Vector2.Transform(b.Max, toScreen),
            Vector2.Transform(new Vector2(b.Max.X, b.Min.Y), toScreen));

    private static void Begin(uint vao, Shader? shader, Texture2D? texture, Texture2D? overlay, Matrix3x2 toScreen, RColor color)
    {
        // What the batch holds so far lies under this mesh, so it goes first.
        Rlgl.DrawRenderBatchActive();
        int* locs = shader is { } s ? s.Locs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader?.Id ?? Rlgl.GetShaderIdDefault());
        var model = new Matrix4x4(
            toScreen.M11, toScreen.M12, 0f, 0f,
            toScreen.M21, toScreen.M22, 0f, 0f,
            0f, 0f, 1f, 0f,
            toScreen.M31, toScreen.M32, 0f, 1f);
        // rlgl's matrices are laid out transposed to System.Numerics' row-vector ones.
        var mvp = model * Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(mvp));
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        // The tint as every vertex's colour, as the batch gives it.
        var tint = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        Rlgl.SetVertexAttributeDefault(ColorLocation, &tint, (int)ShaderAttributeDataType.Vec4, 4);
        if (overlay is { } over)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(over.Id);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.EnableVertexArray(vao);
    }

    private static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private Entry EntryOf(Mesh mesh, Vector2 textureScale)
    {
        if (entries.TryGetValue(mesh, out var e))
        {
            if (ReferenceEquals(e.Vertices, mesh.Vertices) && ReferenceEquals(e.Uv, mesh.Uv)
                && ReferenceEquals(e.Triangles, mesh.Triangles) && ReferenceEquals(e.Overlay, mesh.Overlay) && e.Scale == textureScale)
                return e;
            Free(e);
        }
        e = Upload(mesh, textureScale);
        entries[mesh] = e;
        return e;
    }

    private static Entry Upload(Mesh mesh, Vector2 textureScale)
    {
        var data = Prepare(mesh, textureScale);
        var e = new Entry(data.Runs, data.Indices.Length, mesh, textureScale) { Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(e.Vao);
        fixed (float* p = data.Positions) e.Positions = Rlgl.LoadVertexBuffer(p, data.Positions.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(PositionLocation, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        fixed (float* p = data.Coords) e.Coords = Rlgl.LoadVertexBuffer(p, data.Coords.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(TexCoordLocation);
        if (data.Weights.Length > 0)
        {
            fixed (float* p = data.Weights) e.Weights = Rlgl.LoadVertexBuffer(p, data.Weights.Length * sizeof(float), false);
            Rlgl.SetVertexAttribute(OverlayLocation, 1, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(OverlayLocation);
        }
        fixed (ushort* p = data.Indices) e.Indices = Rlgl.LoadVertexBufferElement(p, data.Indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return e;
    }

    private static void Free(Entry e)
    {
        Rlgl.UnloadVertexBuffer(e.Positions);
        Rlgl.UnloadVertexBuffer(e.Coords);
        if (e.Weights != 0) Rlgl.UnloadVertexBuffer(e.Weights);
        Rlgl.UnloadVertexBuffer(e.Indices);
        Rlgl.UnloadVertexArray(e.Vao);
    }

    /// <summary>A mesh on the GPU side; the arrays it was made from tell when the mesh has changed.</summary>
    private sealed class Entry(Bounds[] runs, int indexCount, Mesh mesh, Vector2 scale)
    {
        public Bounds[] Runs { get; } = runs;
        public int IndexCount { get; } = indexCount;
        public Vector2[] Vertices { get; } = mesh.Vertices;
        public Vector2[] Uv { get; } = mesh.Uv;
        public int[] Triangles { get; } = mesh.Triangles;
        public float[] Overlay { get; } = mesh.Overlay;
        public Vector2 Scale { get; } = scale;
        public uint Vao, Positions, Coords, Weights, Indices;
        public long LastFrame;
    }
}

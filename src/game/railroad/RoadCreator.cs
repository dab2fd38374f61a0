/*
 * Turns the track's curve into a flat strip and hands it to the MeshRenderer on the same object.
 * UpdateRoad samples the curve, CreateRoadMesh builds the strip from those points, and the texture
 * scale is then set from the same point count. The mesh is a snapshot, so UpdateRoad has to run
 * again after the track or a setting changes.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>Editor aid on a track: a strip mesh of <see cref="roadWidth"/> along the track's evenly spaced points.</summary>
public sealed class RoadCreator : Component
{
    public float spacing = 1f;
    public float roadWidth = 1f;
    public bool autoUpdate;
    public float tiling = 1f;

    /// <summary>The track the road follows; none means the track on this object.</summary>
    public PathBuilder? track;

    public void UpdateRoad()
    {
        var track = this.track ?? GetComponent<PathBuilder>();
        var holder = GetComponent<MeshRenderer>();
        if (track == null || holder == null) return;
        var points = track.path.CalculateEvenlySpacedPoints(spacing, 1f);
        holder.Mesh = CreateRoadMesh(points, track.path.IsClosed);
        // Point count times spacing approximates the road's length; rounding keeps the repeats
        // whole: 40 points at spacing 1 and tiling 1 give 2.
        holder.TextureScale = new Vector2(1f, MathF.Round(tiling * points.Length * spacing * 0.05f, MidpointRounding.ToEven));
    }

    /// <summary>Two vertices per point, one each side; v runs 0 → 1 → 0 along the road so the texture meets itself at both ends.</summary>
    public Mesh CreateRoadMesh(Vector2[] points, bool isClosed)
    {
        int n = points.Length;
        var vertices = new Vector2[n * 2];
        var uvs = new Vector2[n * 2];
        // Two triangles per gap between points, plus two that close a loop: 4 points need 6 open,
        // 8 closed.
        int triangleCount = 2 * (n - 1) + (isClosed ? 2 : 0);
        var triangles = new int[triangleCount * 3];
        int vertexCount = n * 2;
        int vertexIndex = 0;
        int triangleIndex = 0;

        for (int i = 0; i < n; i++)
        {
            var forward = Vector2.Zero;
            // Inner points add the segments on both sides, so the edge bisects a bend; the ends of
            // an open road have only one.
            if (i < n - 1 || isClosed) forward += points[(i + 1) % n] - points[i];
            if (i > 0 || isClosed) forward += points[i] - points[(i - 1 + n) % n];
            forward = Planar.Normalize(forward);
            var left = new Vector2(-forward.Y, forward.X);

            vertices[vertexIndex] = points[i] + left * roadWidth * 0.5f;
            vertices[vertexIndex + 1] = points[i] - left * roadWidth * 0.5f;

            float completion = i / (float)(n - 1);
            // With 5 points, v is 0, 0.5, 1, 0.5, 0.
            float v = 1f - MathF.Abs(2f * completion - 1f);
            uvs[vertexIndex] = new Vector2(0f, v);
            uvs[vertexIndex + 1] = new Vector2(1f, v);

            if (i < n - 1 || isClosed)
            {
                triangles[triangleIndex] = vertexIndex;
                // The remainder matters only on a closed road, where the last pair joins vertices
                // 0 and 1.
                triangles[triangleIndex + 1] = (vertexIndex + 2) % vertexCount;
                triangles[triangleIndex + 2] = vertexIndex + 1;
                triangles[triangleIndex + 3] = vertexIndex + 1;
                triangles[triangleIndex + 4] = (vertexIndex + 2) % vertexCount;
                triangles[triangleIndex + 5] = (vertexIndex + 3) % vertexCount;
                triangleIndex += 6;
            }
            vertexIndex += 2;
        }

        return new Mesh { Vertices = vertices, Uv = uvs, Triangles = triangles };
    }
}

using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>Debug aid: marks the evenly spaced points of the first track in the scene with small round markers.</summary>
public sealed class PathPlacer : Component
{
    public float spacing = 0.1f;
    public float resolution = 1f;

    protected override void Start()
    {
        var track = FindObjectOfType<PathBuilder>();
        if (track == null) return;
        var points = track.path.CalculateEvenlySpacedPoints(spacing, resolution);
        float size = spacing * 0.5f;
        for (int i = 0; i < points.Length; i++)
        {
            var marker = new GameObject("Sphere", Transform);
            marker.Transform.Position = new Vector3(points[i].X, points[i].Y, 0f);
            marker.Transform.LocalScale = new Vector3(size, size, size);
            marker.AddComponent<ShapeRenderer>();
        }
    }
}

using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>Debug aid: marks the evenly spaced points of a track (the first in the scene unless one is set) with small round markers.</summary>
public sealed class PathPlacer : Component
{
    public float spacing = 0.1f;
    public float resolution = 1f;

    /// <summary>The track to mark; none means the first track found in the scene.</summary>
    public PathBuilder? track;

    protected override void Start() => Place();

    /// <summary>Marks the track's points anew, so the markers follow a track that was edited.</summary>
    public void Place()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).GameObject.Destroy();
        var track = this.track ?? FindObjectOfType<PathBuilder>();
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

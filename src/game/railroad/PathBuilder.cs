using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>One track: a curve between two nodes and the tracks that may not follow it.</summary>
public sealed class PathBuilder : Component
{
    public Path path = new(Vector2.Zero);
    public ConfigSkin? skin;
    public bool displayControlPoints = true;
    public bool splitSegmentsOnly = true;
    public Node? firstNode;
    public Node? lastNode;
    public PathBuilder[] forbiddenPaths = [];
    public string fileName = "";

    /// <summary>
    /// The curve as a level-file record. Writing applies the points only (the record's flags are informational);
    /// nothing happens for no record.
    /// </summary>
    [AllowNull]
    public DataPath Data
    {
        get => new(GetName(fileName), path.IsClosed, path.AutoSetControlPoints, path.Points);
        set
        {
            if (value == null) return;
            path.Points = value.Points();
        }
    }

    public string GetName(string name) => string.IsNullOrEmpty(name) ? Name : name;

    /// <summary>What the level editor runs when a track is added or reset: a fresh curve between the two nodes.</summary>
    public void Reset() => CreateCurve();

    public void CreateCurve()
    {
        if (HasBothNodes()) path = new Path(firstNode, lastNode);
    }

    public void RefreshNodes()
    {
        if (HasBothNodes()) path.UpdateBorderPoints(firstNode, lastNode);
    }

    public void SaveCurve() => Storage.Save(GetName(fileName), Data);

    public void LoadCurve() => Data = Storage.LoadPath(GetName(fileName));

    /// <summary>Where the level editor anchors the track's label: one unit above the middle evenly spaced point, or above the first node for a curve without points.</summary>
    public Vector2 LabelAnchor()
    {
        // A curve read from a file without points has no middle; asked every frame, it must not log either.
        if (path.NumPoints == 0) return (firstNode?.Position ?? Vector2.Zero) + new Vector2(0f, 1f);
        var points = path.CalculateEvenlySpacedPoints(0.1f, 1f);
        return points[points.Length / 2] + new Vector2(0f, 1f);
    }

    // A curve needs both ends; without them it stays as it is.
    [MemberNotNullWhen(true, nameof(firstNode), nameof(lastNode))]
    private bool HasBothNodes()
    {
        if (firstNode != null && lastNode != null) return true;
        Debug.LogWarning($"Define all points on path '{Name}'! first '{firstNode}' last '{lastNode}'");
        return false;
    }
}

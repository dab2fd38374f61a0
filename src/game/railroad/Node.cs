using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>A junction, depot or station of the level: a child of the node manager.</summary>
public sealed class Node : Component
{
    public enum Type
    {
        Intersection = 0,
        Depot = 1,
        Station = 2,
    }

    public Type type;

    /// <summary>Index among the node manager's children; handed out by the manager.</summary>
    public int Id { get; set; }

    /// <summary>x and y in the node manager's local space; writing puts the node at depth 0.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, 0f);
    }

    /// <summary>The colour the level editor outlines a node of this type with.</summary>
    public static Color OverlayColor(Type type) => type switch
    {
        Type.Depot => new Color(0f, 0f, 1f),
        Type.Station => new Color(1f, 0f, 0f),
        _ => Color.Black,
    };

    /// <summary>Where the level editor anchors the node's label: 1.2 units below it.</summary>
    public Vector2 LabelAnchor => Position - new Vector2(0f, 1.2f);

    // Markers keep their size relative to the fitted design frame.
    protected override void Update() => SafeFrame.Fit(Transform);
}

using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>One axle of a vehicle; the train puts it on a run-list point every frame.</summary>
public sealed class Axle : Component
{
    /// <summary>Colour of the axle's marker in the level editor.</summary>
    public Color color = Color.White;

    public int Id { get; set; }

    public float X => Transform.LocalPosition.X;

    public float Y => Transform.LocalPosition.Y;

    /// <summary>Run-list points are in the node manager's units, which the train shares, so they are local positions.</summary>
    public Vector2 Position
    {
        get => new(X, Y);
        set => Transform.LocalPosition = new Vector3(value, 0f);
    }

    /// <summary>The pictures point up, the track direction is measured from the x axis: hence the quarter turn.</summary>
    public float Angle
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value + 90f;
    }

    /// <summary>The level editor numbers the axles in hierarchy order and names them after their number.</summary>
    public static void NumberAxles(IReadOnlyList<Axle> axles)
    {
        for (int i = 0; i < axles.Count; i++)
        {
            axles[i].Id = i;
            axles[i].GameObject.Name = $"Axle {i}";
        }
    }
}

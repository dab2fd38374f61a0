using System.Numerics;
using System.Text.Json.Serialization;

namespace Game;

/// <summary>One track's curve: every point's x and y in curve order, with the curve's two flags for information.</summary>
public sealed class DataPath
{
    [JsonPropertyOrder(0)] public string name = "";
    [JsonPropertyOrder(1)] public bool isClosd;
    [JsonPropertyOrder(2)] public bool autoSetControlPoints;
    [JsonPropertyOrder(3)] public float[] x = [];
    [JsonPropertyOrder(4)] public float[] y = [];

    public DataPath() { }

    public DataPath(string name, bool isClosd, bool autoSetControlPoints, Vector2[] coordinates)
    {
        this.name = name;
        this.isClosd = isClosd;
        this.autoSetControlPoints = autoSetControlPoints;
        x = new float[coordinates.Length];
        y = new float[coordinates.Length];
        for (int i = 0; i < coordinates.Length; i++)
        {
            x[i] = coordinates[i].X;
            y[i] = coordinates[i].Y;
        }
    }

    /// <summary>The curve's points, pairing x and y in order; a record with more of one than the other gives the common part.</summary>
    public Vector2[] Points()
    {
        var points = new Vector2[Math.Min(x.Length, y.Length)];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(x[i], y[i]);
        return points;
    }

    /// <summary>The curve the record describes, as a track holds it.</summary>
    public Path ToPath() => new(Vector2.Zero) { Points = Points() };
}

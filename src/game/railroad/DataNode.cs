/*
 * Holds a node's type, number and position in the node manager's local space while NodeManager
 * saves or loads them as JSON.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Game;

/// <summary>One node of a nodes file.</summary>
public sealed class DataNode
{
    [JsonPropertyOrder(0)] public Node.Type type;
    [JsonPropertyOrder(1)] public int id;
    [JsonPropertyOrder(2)] public float x;
    [JsonPropertyOrder(3)] public float y;

    /// <summary>
    /// The JSON reader builds the record here, then sets the fields; any the file omits stay zero.
    /// </summary>
    public DataNode() { }

    public DataNode(Node.Type type, int id, Vector2 coordinates)
    {
        this.type = type;
        this.id = id;
        x = coordinates.X;
        y = coordinates.Y;
    }
}

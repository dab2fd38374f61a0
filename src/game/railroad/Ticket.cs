using System.Globalization;
using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>One traversal of one track between its two nodes.</summary>
public sealed class Ticket
{
    public PathBuilder pathBuilder;
    public Node firstNode;
    public Node lastNode;

    public Ticket(PathBuilder pathBuilder, Node firstNode, Node lastNode)
    {
        this.pathBuilder = pathBuilder;
        this.firstNode = firstNode;
        this.lastNode = lastNode;
    }

    /// <summary>The track's evenly spaced points: in curve order when leaving from this ticket's first node, reversed otherwise.</summary>
    public List<Vector2> GetCoordinates(Node from, float spacing)
    {
        var points = pathBuilder.path.CalculateEvenlySpacedPoints(spacing, 1f);
        if (from != firstNode) Array.Reverse(points);
        return new List<Vector2>(points);
    }

    /// <summary>The node at the other end of the track from <paramref name="from"/>; nothing for a node that is neither end.</summary>
    public Node? GetNextNode(Node from)
    {
        if (from == firstNode) return lastNode;
        if (from == lastNode) return firstNode;
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Next node from id {0} does not exist!", from.Id));
        return null;
    }

    public string GetString() =>
        string.Format(CultureInfo.InvariantCulture, "FirstNode {0}\nLastNode {1}", firstNode.Id, lastNode.Id);
}

/*
 * Sets up the railroad levels used by the tests beside it. Build creates a root object with a node
 * manager and a track manager below it, fills them from positions and index pairs, and adds the
 * railroad component last; InARow does the same with evenly spaced nodes. It works in the current
 * world, so a test creates its HeadlessHost first.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Railroad;

/// <summary>Builds small levels directly in a headless world: a railroad with its node and track managers.</summary>
internal sealed class TestLevel
{
    private TestLevel(Game.Railroad railroad, NodeManager nodes, PathManager paths)
    {
        Railroad = railroad;
        Nodes = nodes;
        Paths = paths;
    }

    public Game.Railroad Railroad { get; }

    public NodeManager Nodes { get; }

    public PathManager Paths { get; }

    /// <summary>
    /// An index into the manager's list, not a search by Node.Id, so it still finds the node after
    /// a test has changed the id.
    /// </summary>
    public Node Node(int i) => Nodes.nodes[i];

    public PathBuilder Track(int i) => Paths.PathBuilders[i];

    /// <summary>Nodes at the given positions and tracks between node indices, named by their letter rule.</summary>
    public static TestLevel Build(Vector2[] nodePositions, params (int First, int Last)[] tracks)
    {
        using (World.Current.Batch())
        {
            var root = new GameObject("Railroad");
            var nodeManager = new GameObject("Nodes", root.Transform).AddComponent<NodeManager>();
            var pathManager = new GameObject("Paths", root.Transform).AddComponent<PathManager>();
            var nodes = new Node[nodePositions.Length];
            for (int i = 0; i < nodes.Length; i++) nodes[i] = AddNode(nodeManager, i.ToString(System.Globalization.CultureInfo.InvariantCulture), nodePositions[i]);
            for (int i = 0; i < tracks.Length; i++)
                AddTrack(pathManager, PathManager.TrackName(i, tracks[i].First, tracks[i].Last), nodes[tracks[i].First], nodes[tracks[i].Last]);
            // Comes after the nodes and tracks because its lists of tracks at each node are made
            // from them.
            var railroad = root.AddComponent<Game.Railroad>();
            return new TestLevel(railroad, nodeManager, pathManager);
        }
    }

    /// <summary>Node i at (4i, 0).</summary>
    public static TestLevel InARow(int nodeCount, params (int First, int Last)[] tracks)
    {
        var positions = new Vector2[nodeCount];
        for (int i = 0; i < nodeCount; i++) positions[i] = new Vector2(4f * i, 0f);
        return Build(positions, tracks);
    }

    /// <summary>
    /// The default value spells out Game.Node because inside this class the plain name Node, used
    /// in an expression, means the method above.
    /// </summary>
    public static Node AddNode(NodeManager manager, string name, Vector2 position, Node.Type type = Game.Node.Type.Intersection)
    {
        var node = new GameObject(name, manager.Transform).AddComponent<Node>();
        node.type = type;
        node.Position = position;
        return node;
    }

    public static PathBuilder AddTrack(PathManager manager, string name, Node first, Node last)
    {
        var track = new GameObject(name, manager.Transform).AddComponent<PathBuilder>();
        track.firstNode = first;
        track.lastNode = last;
        // Both end nodes must be set before this call, as the curve runs between them.
        track.CreateCurve();
        return track;
    }
}

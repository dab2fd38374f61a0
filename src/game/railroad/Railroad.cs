using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The level as a graph: for every node the tracks that touch it, and the tickets a train may take from a node.
/// The node manager and the track manager are its children; the topology is read once, at creation.
/// </summary>
public sealed class Railroad : Component
{
    public List<List<PathBuilder>> nodePaths = new();

    public NodeManager? NodeManager { get; private set; }

    public PathManager? PathManager { get; private set; }

    protected override void Awake() => PrepareNodePaths();

    /// <summary>Numbers the nodes, lists the tracks, and lists for each node id the tracks that start or end there.</summary>
    public void PrepareNodePaths()
    {
        NodeManager = GetComponentInChildren<NodeManager>(includeInactive: true);
        NodeManager?.Init();
        PathManager = GetComponentInChildren<PathManager>(includeInactive: true);
        PathManager?.Init();

        nodePaths = new List<List<PathBuilder>>();
        if (NodeManager == null || PathManager == null) return;
        var tracks = PathManager.PathBuilders;
        for (int id = 0; id < NodeManager.Quantity; id++)
        {
            var touching = new List<PathBuilder>();
            for (int i = 0; i < tracks.Length; i++)
            {
                var t = tracks[i];
                if ((t.firstNode != null && t.firstNode.Id == id) || (t.lastNode != null && t.lastNode.Id == id)) touching.Add(t);
            }
            nodePaths.Add(touching);
        }
    }

    /// <summary>A ticket from <paramref name="from"/> to <paramref name="to"/> for a track joining them either way round.</summary>
    public Ticket? GetFirstTicket(Node from, Node to)
    {
        var tracks = Tracks;
        for (int i = 0; i < tracks.Length; i++)
            if (tracks[i].firstNode == from && tracks[i].lastNode == to) return new Ticket(tracks[i], from, to);
        for (int i = 0; i < tracks.Length; i++)
            if (tracks[i].firstNode == to && tracks[i].lastNode == from) return new Ticket(tracks[i], from, to);
        return null;
    }

    /// <summary>Tickets, oriented like their tracks, for every track at <paramref name="node"/> that may follow <paramref name="path"/>.</summary>
    public List<Ticket> GetAllTicketsFromNode(Node node, PathBuilder path)
    {
        var tickets = new List<Ticket>();
        var touching = nodePaths[node.Id];
        for (int i = 0; i < touching.Count; i++)
        {
            var t = touching[i];
            if (IsAllowed(t, path)) tickets.Add(new Ticket(t, t.firstNode!, t.lastNode!));
        }
        return tickets;
    }

    /// <summary>False for the track arrived on and for every track it forbids.</summary>
    public bool IsAllowed(PathBuilder nextPathBuilder, PathBuilder currentPathBuilder) =>
        MayFollow(nextPathBuilder, currentPathBuilder, currentPathBuilder.forbiddenPaths);

    /// <summary>
    /// The rule of which tracks may follow the one arrived on: any other track at the node that the arrival track does
    /// not forbid. The level check applies the same rule to track indices, with each forbidden list as a set.
    /// </summary>
    public static bool MayFollow<TTrack>(TTrack next, TTrack arrival, ReadOnlySpan<TTrack> forbiddenAfterArrival)
        where TTrack : notnull
    {
        if (EqualityComparer<TTrack>.Default.Equals(next, arrival)) return false;
        for (int i = 0; i < forbiddenAfterArrival.Length; i++)
            if (EqualityComparer<TTrack>.Default.Equals(forbiddenAfterArrival[i], next)) return false;
        return true;
    }

    public Ticket? GetTicketFromNode(Node node, PathBuilder path) =>
        nodePaths[node.Id].Contains(path) ? new Ticket(path, path.firstNode!, path.lastNode!) : null;

    private PathBuilder[] Tracks => PathManager?.PathBuilders ?? [];
}

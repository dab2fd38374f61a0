/*
 * Checks how a railroad links nodes and tracks and how it hands out tickets, the objects that say
 * which track to take and between which nodes. Levels come from TestLevel, with tracks given as
 * index pairs (first, last). The tests first cover the lists of tracks at a node, then the exits
 * left after the arrival track and its forbidden tracks are taken out, and last the direction of a
 * ticket and of the coordinates it returns.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Railroad;

public class RailroadTests
{
    // Tracks a (0→1), b (1→2), c (2→1).
    private static TestLevel Triangle() => TestLevel.InARow(3, (0, 1), (1, 2), (2, 1));

    [Fact]
    public void Node_paths_list_every_touching_track_in_manager_order()
    {
        using var host = new HeadlessHost();
        var level = Triangle();
        var a = level.Track(0);
        var b = level.Track(1);
        var c = level.Track(2);

        Assert.Equal(3, level.Railroad.nodePaths.Count);
        Assert.Equal([a], level.Railroad.nodePaths[0]);
        // Track c ends at node 1 and is still listed: both ends count, whichever way the track was
        // drawn.
        Assert.Equal([a, b, c], level.Railroad.nodePaths[1]);
        Assert.Equal([b, c], level.Railroad.nodePaths[2]);
    }

    [Fact]
    public void A_track_that_starts_and_ends_at_one_node_is_listed_once()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1), (1, 1));
        // The second track has node 1 as its first and its last node, so both ends match, yet it
        // must not appear twice.
        Assert.Equal([level.Track(0), level.Track(1)], level.Railroad.nodePaths[1]);
    }

    [Fact]
    public void Creation_numbers_nodes_by_hierarchy_order_whatever_ids_they_held()
    {
        using var host = new HeadlessHost();
        using (host.World.Batch())
        {
            var root = new GameObject("Railroad");
            var manager = new GameObject("Nodes", root.Transform).AddComponent<NodeManager>();
            new GameObject("Paths", root.Transform).AddComponent<PathManager>();
            // The ids come out as 7, 6, 5, so neither their values nor their order agree with the
            // expected 0, 1, 2.
            for (int i = 0; i < 3; i++) TestLevel.AddNode(manager, "n", Vector2.Zero).Id = 7 - i;
            root.AddComponent<Game.Railroad>();
        }
        var nodes = Component.FindObjectOfType<NodeManager>()!.nodes;
        Assert.Equal([0, 1, 2], nodes.Select(n => n.Id));
    }

    /// <summary>
    /// Tracks 0, 1 and 2 all touch node 1. Arriving on 0 leaves 1 and 2; if 0 also forbids 2, only
    /// 1 remains, and if it forbids both, the list is empty.
    /// </summary>
    public static TheoryData<int, int[], int[]> ExitCases => new()
    {
        // arrived on, forbidden after it, expected exits
        { 0, [], [1, 2] },
        { 0, [2], [1] },
        { 0, [1, 2], [] },
        { 1, [], [0, 2] },
    };

    [Theory]
    [MemberData(nameof(ExitCases))]
    public void Exits_at_node_1_leave_out_the_track_arrived_on_and_its_forbidden_tracks(int arrivedOn, int[] forbidden, int[] expected)
    {
        using var host = new HeadlessHost();
        var level = Triangle();
        // The ban is stored on the track the train arrives by and names the tracks it may not
        // continue on.
        level.Track(arrivedOn).forbiddenPaths = forbidden.Select(level.Track).ToArray();

        var tickets = level.Railroad.GetAllTicketsFromNode(level.Node(1), level.Track(arrivedOn));

        Assert.Equal(expected.Select(level.Track), tickets.Select(t => t.pathBuilder));
        foreach (var t in tickets)
        {
            // An exit ticket keeps its track's own orientation. Track c runs 2→1, so its ticket
            // has node 2 first even though the train leaves from node 1; code that uses the ticket
            // has to get the direction from the departure node.
            Assert.Same(t.pathBuilder.firstNode, t.firstNode);
            Assert.Same(t.pathBuilder.lastNode, t.lastNode);
        }
    }

    [Fact]
    public void A_node_touched_only_by_the_track_arrived_on_is_a_dead_end()
    {
        using var host = new HeadlessHost();
        var level = Triangle();
        Assert.Empty(level.Railroad.GetAllTicketsFromNode(level.Node(0), level.Track(0)));
    }

    [Fact]
    public void Forbidding_is_one_way()
    {
        using var host = new HeadlessHost();
        var level = Triangle();
        level.Track(0).forbiddenPaths = [level.Track(2)];
        // The first argument is the track to be taken, the second the one arrived on. Track 0
        // forbids track 2, so 0 to 2 is refused while 2 to 0 stays open.
        Assert.False(level.Railroad.IsAllowed(level.Track(2), level.Track(0)));
        Assert.True(level.Railroad.IsAllowed(level.Track(0), level.Track(2)));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void First_ticket_is_oriented_in_the_direction_of_travel(int from, int to)
    {
        using var host = new HeadlessHost();
        // The joining track comes second, so picking just the first track in the manager would
        // fail.
        var level = TestLevel.InARow(3, (1, 2), (0, 1));

        var ticket = level.Railroad.GetFirstTicket(level.Node(from), level.Node(to))!;

        Assert.Same(level.Track(1), ticket.pathBuilder);
        // For the case 1 to 0 the ticket starts at node 1 although the track was drawn 0→1. This
        // is where a first ticket differs from an exit ticket.
        Assert.Same(level.Node(from), ticket.firstNode);
        Assert.Same(level.Node(to), ticket.lastNode);
    }

    [Fact]
    public void No_first_ticket_between_nodes_without_a_joining_track()
    {
        using var host = new HeadlessHost();
        var level = Triangle();
        // Nodes 0 and 2 are connected only by way of node 1. One direct track is looked for, not a
        // route.
        Assert.Null(level.Railroad.GetFirstTicket(level.Node(0), level.Node(2)));
    }

    [Fact]
    public void Coordinates_run_in_curve_order_only_from_the_tickets_own_first_node()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(3, (0, 1), (1, 2));
        var node0 = level.Node(0);
        var node1 = level.Node(1);
        var curveOrder = level.Track(0).path.CalculateEvenlySpacedPoints(0.1f, 1f);
        var reversed = curveOrder.Reverse().ToArray();
        Assert.Equal(node0.Position, curveOrder[0]);

        // Travelling backwards the ticket starts at node 1; the track's own first node gives the reversed list.
        var backwards = level.Railroad.GetFirstTicket(node1, node0)!;
        // The node passed in is compared with the ticket's first node, not the track's. That is
        // node 1 here, so node 0 gives the reversed list although the curve itself starts there.
        Assert.Equal(reversed, backwards.GetCoordinates(node0, 0.1f));
        Assert.Equal(curveOrder, backwards.GetCoordinates(node1, 0.1f));

        // Exits are oriented like their tracks; the departure node gives the direction of travel.
        var exit = Assert.Single(level.Railroad.GetAllTicketsFromNode(node1, level.Track(1)));
        Assert.Equal(curveOrder, exit.GetCoordinates(node0, 0.1f));
        Assert.Equal(reversed, exit.GetCoordinates(node1, 0.1f));
    }

    [Fact]
    public void Ticket_from_node_only_for_a_track_touching_it()
    {
        using var host = new HeadlessHost();
        var level = Triangle();
        var ticket = level.Railroad.GetTicketFromNode(level.Node(2), level.Track(2))!;
        // Track 2 runs 2→1, so node 2 is its start. Track 1 joins nodes 1 and 2, which is why
        // asking for it from node 0 below gives null.
        Assert.Same(level.Node(2), ticket.firstNode);
        Assert.Same(level.Node(1), ticket.lastNode);
        Assert.Null(level.Railroad.GetTicketFromNode(level.Node(0), level.Track(1)));
    }

    [Fact]
    public void Next_node_is_the_other_end_either_way_and_a_warning_for_a_stranger()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(3, (0, 1));
        var ticket = new Ticket(level.Track(0), level.Node(0), level.Node(1));
        var stranger = level.Node(2);
        // An id unlike the others ties the expected warning text to this node.
        stranger.Id = 7;

        Assert.Same(level.Node(1), ticket.GetNextNode(level.Node(0)));
        Assert.Same(level.Node(0), ticket.GetNextNode(level.Node(1)));
        Assert.Null(ticket.GetNextNode(stranger));
        Assert.True(host.Log.Contains(LogLevel.Warning, "Next node from id 7 does not exist!"));
        Assert.Equal("FirstNode 0\nLastNode 1", ticket.GetString());
    }
}

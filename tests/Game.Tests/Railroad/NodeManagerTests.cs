/*
 * Tests how NodeManager keeps its list of nodes, its child objects and its stored JSON in
 * agreement. Manager builds a level in the current world, so a HeadlessHost must exist first, and
 * Children reads the hierarchy independently of the manager's own list. Init gathers the children
 * and numbers them by order; saving and loading go through the Storage folder below the host's
 * data folder.
 */
using System.Numerics;
using System.Text.Json;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Railroad;

public class NodeManagerTests
{
    private static readonly Prefab<Node> Template = new("Node", () => new GameObject("Node").AddComponent<Node>());

    private static NodeManager Manager(params (Node.Type Type, Vector2 Position)[] nodes)
    {
        // The batch ends as the method returns, by which time the manager has its template and all
        // its nodes.
        using (World.Current.Batch())
        {
            var manager = new GameObject("Level 1").AddComponent<NodeManager>();
            manager.nodeTemplate = Template;
            foreach (var (type, position) in nodes) TestLevel.AddNode(manager, "n", position, type);
            return manager;
        }
    }

    private static Node[] Children(NodeManager manager) =>
        Enumerable.Range(0, manager.Transform.ChildCount).Select(i => manager.Transform.GetChild(i).GameObject.GetComponent<Node>()!).ToArray();

    [Fact]
    public void Saving_without_a_file_name_uses_and_keeps_the_managers_name()
    {
        using var host = new HeadlessHost();
        var manager = Manager((Node.Type.Depot, new(1, 2)), (Node.Type.Station, new(-3, 4)));
        // Gathers the children into the list that is saved and gives them the ids 0 and 1 expected
        // below.
        manager.Init();

        manager.SaveNodes();

        Assert.Equal("Level 1", manager.fileName);
        var root = JsonDocument.Parse(File.ReadAllText(host.DataFolder + "/Storage/Level 1.json")).RootElement;
        var nodes = root.GetProperty("dataNode").EnumerateArray().ToArray();
        // Types are stored as numbers, Depot as 1 and Station as 2, so renumbering the enum would
        // change the meaning of saved files.
        Assert.Equal([1, 2], nodes.Select(n => n.GetProperty("type").GetInt32()));
        Assert.Equal([0, 1], nodes.Select(n => n.GetProperty("id").GetInt32()));
        Assert.Equal([-3f, 4f], new[] { nodes[1].GetProperty("x").GetSingle(), nodes[1].GetProperty("y").GetSingle() });
        Assert.False(string.IsNullOrEmpty(root.GetProperty("dateTime").GetString()));
    }

    [Fact]
    public void A_manager_without_nodes_saves_an_empty_list()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        // Init is left out on purpose of the case: saving must cope with a manager that has
        // gathered nothing and still write a list, not null.
        manager.SaveNodes();
        var root = JsonDocument.Parse(File.ReadAllText(host.DataFolder + "/Storage/Level 1.json")).RootElement;
        Assert.Equal(0, root.GetProperty("dataNode").GetArrayLength());
        Assert.Equal(JsonValueKind.String, root.GetProperty("dateTime").ValueKind);
    }

    [Fact]
    public void Loading_replaces_every_child_with_nodes_from_the_file()
    {
        using var host = new HeadlessHost();
        var saved = Manager((Node.Type.Station, new(5, 6)), (Node.Type.Intersection, new(7, 8)), (Node.Type.Depot, new(-1, 0)));
        saved.Init();
        saved.fileName = "shared";
        saved.SaveNodes();

        var manager = Manager((Node.Type.Intersection, new(0, 0)));
        var old = Children(manager)[0];
        manager.fileName = "shared";
        manager.LoadNodes();

        var children = Children(manager);
        Assert.Equal(3, children.Length);
        // The list has to match the hierarchy straight after loading, with no Init in between.
        Assert.Equal(children, manager.nodes);
        Assert.Equal([Node.Type.Station, Node.Type.Intersection, Node.Type.Depot], children.Select(n => n.type));
        Assert.Equal([0, 1, 2], children.Select(n => n.Id));
        Assert.Equal([new Vector2(5, 6), new Vector2(7, 8), new Vector2(-1, 0)], children.Select(n => n.Position));
        Assert.DoesNotContain(old, children);
        // The old node must leave the children at once, but its destruction is expected only after
        // a step.
        host.Step();
        Assert.True(old.GameObject.IsDestroyed);
    }

    [Fact]
    public void Loaded_nodes_keep_the_files_ids_until_the_next_init_numbers_them_by_order()
    {
        using var host = new HeadlessHost();
        // The ids are neither consecutive nor sorted, so numbering by order or sorting by id would
        // both show up.
        Storage.Save("renumbered", new DataNodes
        {
            dataNode = [new DataNode(Node.Type.Depot, 4, new(0, 0)), new DataNode(Node.Type.Station, 9, new(1, 0)), new DataNode(Node.Type.Intersection, 2, new(2, 0))],
        });
        var manager = Manager();
        manager.fileName = "renumbered";

        manager.LoadNodes();
        Assert.Equal([4, 9, 2], Children(manager).Select(n => n.Id));

        manager.Init();
        Assert.Equal([0, 1, 2], Children(manager).Select(n => n.Id));
        // Init changes the ids but not the order, which stays that of the file.
        Assert.Equal([Node.Type.Depot, Node.Type.Station, Node.Type.Intersection], manager.nodes.Select(n => n.type));
    }

    [Fact]
    public void Loading_without_a_readable_file_keeps_the_nodes()
    {
        using var host = new HeadlessHost();
        var manager = Manager((Node.Type.Depot, new(1, 1)));
        manager.Init();
        var before = manager.nodes;
        manager.fileName = "nothing here";

        manager.LoadNodes();

        Assert.Equal(before, manager.nodes);
        // Fails if loading removed the children before it knew that the file could be read.
        Assert.Equal(before, Children(manager));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Added_nodes_are_listed_and_the_overlay_names_nodes_by_their_index()
    {
        using var host = new HeadlessHost();
        var manager = Manager((Node.Type.Depot, new(1, 1)));
        // No Init has run, so a quantity of 2 shows that adding also picks up the child already
        // there.
        manager.AddNode();

        Assert.Equal(2, manager.Quantity);
        Assert.Equal("New Node", manager.nodes[1].Name);

        manager.NameNodes();
        Assert.Equal(["0", "1"], Children(manager).Select(n => n.Name));
        Assert.Same(manager.nodes[1], manager.GetNodeById(1));
        Assert.Equal(1, manager.nodes[1].Id);
    }
}

using System.Globalization;
using Whistlestop.Engine;

namespace Game;

/// <summary>Parent of every node. Numbers its node children and, while a level is authored, saves and loads them.</summary>
public sealed class NodeManager : Component
{
    public Prefab<Node>? nodeTemplate;
    public string fileName = "";
    public Node[] nodes = [];

    public int Quantity => nodes.Length;

    /// <summary>Lists the node children in hierarchy order and numbers them from 0.</summary>
    public void Init()
    {
        nodes = ChildList.Of<Node>(Transform);
        for (int i = 0; i < nodes.Length; i++) nodes[i].Id = i;
    }

    public Node GetNodeById(int nodeId) => nodes[nodeId];

    public void AddNode()
    {
        if (!HasTemplate()) return;
        var node = nodeTemplate!.Instantiate(Transform);
        node.GameObject.Name = "New Node";
        nodes = ChildList.Of<Node>(Transform);
    }

    /// <summary>What the level editor does on each redraw: renumber the nodes and name each after its number.</summary>
    public void NameNodes()
    {
        Init();
        for (int i = 0; i < nodes.Length; i++) nodes[i].GameObject.Name = NodeName(i);
    }

    public static string NodeName(int id) => id.ToString(CultureInfo.InvariantCulture);

    public void SaveNodes()
    {
        nodes = ChildList.Of<Node>(Transform);
        var record = new DataNodes { dateTime = DataNodes.Now() };
        record.dataNode = new DataNode[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
            record.dataNode[i] = new DataNode(nodes[i].type, nodes[i].Id, nodes[i].Position);
        if (string.IsNullOrEmpty(fileName)) fileName = Name;
        Storage.Save(fileName, record);
    }

    /// <summary>Replaces every child with nodes built from the nodes file; without a readable file nothing changes.</summary>
    public void LoadNodes()
    {
        if (!HasTemplate()) return;
        var record = Storage.LoadNodes(fileName);
        if (record == null) return;

        // Detached first, so the hierarchy holds only the new nodes even before the old ones are gone.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            child.Transform.SetParent(null, false);
            child.Destroy();
        }

        var data = record.dataNode;
        nodes = new Node[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            var entry = data[i];
            nodes[i] = nodeTemplate!.Instantiate(Transform, node =>
            {
                node.type = entry.type;
                node.Id = entry.id;
                node.Transform.LocalPosition = new System.Numerics.Vector3(entry.x, entry.y, 0f);
            });
        }
    }

    private bool HasTemplate()
    {
        if (nodeTemplate != null) return true;
        Debug.LogWarning($"Node manager '{Name}' has no node template to build nodes from.");
        return false;
    }
}

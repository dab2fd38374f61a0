using Whistlestop.Engine;

namespace Game;

/// <summary>Holds every signal of the level and finds a node's signal by the node's id.</summary>
public sealed class Signals : Component
{
    private Signal?[] signal = [];

    protected override void Start()
    {
        // Node ids are given when the railroad is set up, so they are known by the first frame.
        var railroad = FindObjectOfType<Railroad>();
        signal = new Signal?[railroad?.NodeManager?.Quantity ?? 0];
        var found = new List<Signal>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        for (int i = 0; i < found.Count; i++)
        {
            var node = found[i].node;
            if (node != null && node.Id >= 0 && node.Id < signal.Length) signal[node.Id] = found[i];
        }
    }

    public Signal? GetSignalById(int id) => id >= 0 && id < signal.Length ? signal[id] : null;
}

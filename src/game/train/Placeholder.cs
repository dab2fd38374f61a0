using Whistlestop.Engine;

namespace Game;

/// <summary>A slot at a station where a cargo item is put at the start of a round.</summary>
public sealed class Placeholder : Component
{
    /// <summary>The station the slot belongs to; a slot without one is ignored.</summary>
    public Node? node;

    /// <summary>The slot's index among its station's slots, given by the cargo manager.</summary>
    public int id;

    /// <summary>The name the level editor gives the slot's object.</summary>
    public string EditorName() => node == null ? "Undefined node" : $"Node {node.Id} Collectible {id}";
}

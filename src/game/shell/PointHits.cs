using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The list a world's point queries fill. They run one at a time on its frame, so one list serves them all once it
/// has grown, and objects made anew every round (the cargo items) bring none of their own; each world has its own.
/// </summary>
internal sealed class PointHits : List<Collider2D>
{
    public static PointHits OfCurrentWorld => World.Current.Own<PointHits>();
}

using Whistlestop.Engine;

namespace Brimvale.Network;

/// <summary>A service of the portal's web service; the hub adds it to its own object once the client is ready.</summary>
public sealed class Metric : Component
{
}

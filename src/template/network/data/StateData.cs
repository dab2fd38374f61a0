namespace Brimvale.Network.Data;

/// <summary>One named state text within a saved-state slot.</summary>
public sealed class StateData
{
    public string? name;
    public string? state;
}

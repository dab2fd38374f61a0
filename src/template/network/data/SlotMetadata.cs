namespace Brimvale.Network.Data;

/// <summary>One saved-state slot as the portal lists it.</summary>
public sealed class SlotMetadata
{
    public int slotNumber;
    public string? metadata;
}

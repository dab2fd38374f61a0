using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>One saved-state slot as the portal lists it.</summary>
public sealed class SlotMetadata
{
    [JsonConverter(typeof(NullReadsAsDefault.Int32))]
    public int slotNumber;
    public string? metadata;
}

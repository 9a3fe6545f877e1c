namespace Vanteo.Network.Data;

/// <summary>An occupied save slot: its number and the metadata text saved with it.</summary>
public sealed class SlotMetadata
{
    public int slotNumber;

    public string? metadata;
}

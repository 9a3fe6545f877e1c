namespace Vanteo.Network.Data;

/// <summary>An occupied save slot: its number and the metadata text saved with it.</summary>
public sealed class SlotMetadata
{
    public int slotNumber;
    public string? metadata;
}

/// <summary>One named state text within a save slot.</summary>
public sealed class StateData
{
    public string? name;
    public string? state;
}

namespace Vanteo.Network.Data;

/// <summary>One named state text within a save slot.</summary>
public sealed class StateData
{
    public string? name;
    public string? state;
}

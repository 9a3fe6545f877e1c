/*
 * Holds layers 0 to 31 as the bits of one int, which alone decides equality and converts
 * implicitly both ways.
 */
namespace Engine;

/// <summary>A set of physics layers as bits; content writes it as a list of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value)
    {
        this.value = value;
    }

    /// <summary>
    /// -1 has all 32 bits set, the sign bit included.
    /// </summary>
    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    /// <summary>
    /// C# shifts an int by the count's low five bits, so without the range check layer 32 would
    /// test bit 0; != 0 also accepts layer 31, whose bit is negative.
    /// </summary>
    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override readonly int GetHashCode() => value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;

    public readonly int ToInt32() => value;
}

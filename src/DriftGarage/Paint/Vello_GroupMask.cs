/*
 * Immutable value wrapping a 32-bit group selection, compared by its raw bits and converting
 * implicitly to and from int, so plain integers can be passed as masks.
 */
namespace DriftGarage.Paint;

/// <summary>One bit per <see cref="Vello_Group"/>; −1 selects every group.</summary>
public readonly struct Vello_GroupMask : IEquatable<Vello_GroupMask>
{
    /// <summary>
    /// Groups 0 and 3 together are 1 + 8 = 9. Group 31 uses the sign bit, so a mask containing it
    /// is negative.
    /// </summary>
    public readonly int mask;

    public Vello_GroupMask(int newMask) => mask = newMask;

    /// <summary>Every group.</summary>
    public static Vello_GroupMask All => new(-1);

    public static implicit operator int(Vello_GroupMask groupMask) => groupMask.mask;

    public static implicit operator Vello_GroupMask(int mask) => new(mask);

    public static bool operator ==(Vello_GroupMask a, Vello_GroupMask b) => a.mask == b.mask;

    public static bool operator !=(Vello_GroupMask a, Vello_GroupMask b) => a.mask != b.mask;

    public bool Equals(Vello_GroupMask other) => mask == other.mask;

    public override bool Equals(object? obj) => obj is Vello_GroupMask other && Equals(other);

    public override int GetHashCode() => mask;

    public override string ToString() => mask.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

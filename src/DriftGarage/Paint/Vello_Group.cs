namespace DriftGarage.Paint;

/// <summary>One of the 32 groups a paintable texture slot can belong to; a group mask picks slots by group.</summary>
public readonly struct Vello_Group : IEquatable<Vello_Group>
{
    public readonly int index;

    /// <summary>A group from an integer, clamped to 0..31.</summary>
    public Vello_Group(int newIndex) => index = Math.Clamp(newIndex, 0, 31);

    public static implicit operator int(Vello_Group group) => group.index;

    public static implicit operator Vello_Group(int index) => new(index);

    public static bool operator ==(Vello_Group a, Vello_Group b) => a.index == b.index;

    public static bool operator !=(Vello_Group a, Vello_Group b) => a.index != b.index;

    public bool Equals(Vello_Group other) => index == other.index;

    public override bool Equals(object? obj) => obj is Vello_Group other && Equals(other);

    public override int GetHashCode() => index;

    public override string ToString() => index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

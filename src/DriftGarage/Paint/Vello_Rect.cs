/*
 * Holds four pixel edges as a mutable value and derives size, emptiness, containment and equality
 * from them on demand; the default value is empty.
 */
using System.Globalization;

namespace DriftGarage.Paint;

/// <summary>A pixel rectangle with exclusive maxima: XMin ≤ x &lt; XMax, YMin ≤ y &lt; YMax.</summary>
public struct Vello_Rect : IEquatable<Vello_Rect>
{
    public int XMin;
    public int XMax;
    public int YMin;
    public int YMax;

    public Vello_Rect(int xMin, int xMax, int yMin, int yMax)
    {
        XMin = xMin;
        XMax = xMax;
        YMin = yMin;
        YMax = yMax;
    }

    public readonly int Width => XMax - XMin;

    public readonly int Height => YMax - YMin;

    /// <summary>
    /// Crossed edges count as empty too: x 5..3 gives Width -2, and the constructor stores such
    /// edges unchanged.
    /// </summary>
    public readonly bool IsEmpty => XMax <= XMin || YMax <= YMin;

    public static bool operator ==(Vello_Rect a, Vello_Rect b) => a.Equals(b);

    public static bool operator !=(Vello_Rect a, Vello_Rect b) => !a.Equals(b);

    public readonly bool Contains(int x, int y) => x >= XMin && x < XMax && y >= YMin && y < YMax;

    /// <summary>
    /// Compares edges, not covered pixels, so two empty rectangles can be unequal.
    /// </summary>
    public readonly bool Equals(Vello_Rect other) =>
        XMin == other.XMin && XMax == other.XMax && YMin == other.YMin && YMax == other.YMax;

    public override readonly bool Equals(object? obj) => obj is Vello_Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(XMin, XMax, YMin, YMax);

    /// <summary>
    /// Prints maxima as stored, still exclusive: "x 2..5" covers columns 2, 3 and 4.
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "x {0}..{1}, y {2}..{3}", XMin, XMax, YMin, YMax);
}

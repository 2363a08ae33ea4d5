namespace DriftGarage.Paint;

/// <summary>Which UV set of a mesh a paint slot reads.</summary>
public enum Vello_CoordType
{
    UV1 = 0,
    UV2 = 1,
}

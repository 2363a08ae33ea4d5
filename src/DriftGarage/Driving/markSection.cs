using System.Numerics;

namespace DriftGarage.Driving;

/// <summary>
/// One slot of the skid-mark ring: where a wheel skidded and how strongly. The ring owns one per
/// slot and overwrites it in place, so a long drift never allocates.
/// </summary>
public sealed class markSection
{
    /// <summary>Centre of the section: the contact point lifted off the ground along <see cref="normal"/>.</summary>
    public Vector3 pos;

    public Vector3 normal;

    /// <summary>(x, y, z, 1) with (x, y, z) the unit sideways direction of the strip.</summary>
    public Vector4 tangent;

    /// <summary>Left edge of the strip at this section.</summary>
    public Vector3 posl;

    /// <summary>Right edge of the strip at this section.</summary>
    public Vector3 posr;

    /// <summary>Opacity of the mark here, 0 to 1.</summary>
    public float intensity;

    /// <summary>Absolute index of the previous section of the same wheel's trail; −1 starts a trail.</summary>
    public int lastIndex;
}

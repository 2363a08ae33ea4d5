/*
 * Lets convex collision tests treat a triangle as a shape by returning its farthest corner along a
 * direction.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace DriftGarage.Platform.Physics;

/// <summary>A triangle as a support-mapped shape for the narrow-phase overlap tests.</summary>
internal readonly struct TriangleSupport : ISupportMappable
{
    private readonly JVector _a;
    private readonly JVector _b;
    private readonly JVector _c;

    public TriangleSupport(JVector a, JVector b, JVector c)
    {
        _a = a;
        _b = b;
        _c = c;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        var da = JVector.Dot(_a, direction);
        var db = JVector.Dot(_b, direction);
        var dc = JVector.Dot(_c, direction);
        // Ties go to the earlier corner: dots 2, 2, 1 give _a. Only their order matters, so
        // direction need not be unit length.
        result = da >= db ? (da >= dc ? _a : _c) : (db >= dc ? _b : _c);
    }

    public void GetCenter(out JVector point) => point = (_a + _b + _c) * (1f / 3f);
}

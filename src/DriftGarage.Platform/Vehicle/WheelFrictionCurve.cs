namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// Grip of a tyre against slip: rises to a peak (<see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>),
/// falls to a lower sliding plateau (<see cref="AsymptoteValue"/> from <see cref="AsymptoteSlip"/> on) and
/// stays there. The gap between peak and plateau is what lets a player hold a slide instead of either
/// gripping or spinning. Values are friction coefficients (force ÷ load), scaled by <see cref="Stiffness"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Slip ratio of the wheel's spin against the ground; peak at 12 % slip.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.12f, 1.05f, 0.6f, 0.8f);

    /// <summary>Slip angle in radians; peak near 8°, sliding from about 26°.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.14f, 1.0f, 0.45f, 0.74f);

    /// <summary>The grip at <paramref name="slip"/> (its magnitude; the sign is the caller's).</summary>
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        var extSlip = ExtremumSlip > 1e-4f ? ExtremumSlip : 1e-4f;
        var asymSlip = AsymptoteSlip > extSlip ? AsymptoteSlip : extSlip + 1e-4f;
        float value;
        if (s <= extSlip)
        {
            // 2t − t²: steep at the start, flat at the peak, so grip builds smoothly.
            var t = s / extSlip;
            value = ExtremumValue * ((2f * t) - (t * t));
        }
        else if (s < asymSlip)
        {
            var t = (s - extSlip) / (asymSlip - extSlip);
            var smooth = t * t * (3f - (2f * t));
            value = ExtremumValue + ((AsymptoteValue - ExtremumValue) * smooth);
        }
        else
        {
            value = AsymptoteValue;
        }

        var stiffness = float.IsFinite(Stiffness) && Stiffness > 0f ? Stiffness : 0f;
        return float.IsFinite(value) ? MathF.Max(0f, value) * stiffness : 0f;
    }
}

using System.Numerics;

namespace DriftGarage.Content.Cars;

/// <summary>
/// The continuous shape functions of a <see cref="CarShape"/>: widths, deck and roof heights,
/// the underside with its wheel arches, and the load bed, each as a function of z.
/// </summary>
internal sealed class CarBodyGeometry
{
    /// <summary>Offset used to evaluate the two sides of a step (arch walls, bed ends).</summary>
    public const float StepProbe = 1e-4f;

    private readonly ProfileCurve _deck;
    private readonly ProfileCurve _roof;

    public CarBodyGeometry(CarShape shape)
    {
        Shape = shape;
        _deck = new ProfileCurve(shape.Deck, 3);
        var roof = (Vector2[])shape.Roof.Clone();
        roof[0] = new Vector2(roof[0].X, _deck.Evaluate(roof[0].X));
        roof[^1] = new Vector2(roof[^1].X, _deck.Evaluate(roof[^1].X));
        _roof = new ProfileCurve(roof, 3, shape.RoofCornerReach);

        var tallest = 0f;
        for (var z = shape.RearBaseZ; z <= shape.CowlZ; z += 0.01f)
        {
            tallest = MathF.Max(tallest, RawGreenhouseHeight(z));
        }

        FullGreenhouseHeight = MathF.Max(tallest, 0.05f);
        NoseZoneStart = float.IsNaN(shape.NoseZoneStart) ? shape.FrontZ - 0.45f : shape.NoseZoneStart;
        TailZoneEnd = float.IsNaN(shape.TailZoneEnd) ? shape.RearZ + 0.35f : shape.TailZoneEnd;
        WellWidth = shape.WheelWidth + 0.08f;
        Tuck = 0.03f;
    }

    public CarShape Shape { get; }

    public float FullGreenhouseHeight { get; }

    public float NoseZoneStart { get; }

    public float TailZoneEnd { get; }

    /// <summary>Width of the wheel wells, from the flank inwards.</summary>
    public float WellWidth { get; }

    /// <summary>How far the flank tucks in towards the sill.</summary>
    public float Tuck { get; }

    public float Deck(float z) => _deck.Evaluate(z);

    /// <summary>Plan-view half-width without the hips: the body's base width with rounded corners.</summary>
    public float BaseHalfWidth(float z) => (Shape.Width * 0.5f) - CornerCut(z);

    /// <summary>Plan-view half-width of the flank at z, hips included.</summary>
    public float HalfWidth(float z) =>
        BaseHalfWidth(z)
        + (Shape.FrontHip * Bump(z - Shape.FrontAxleZ, 0.95f))
        + (Shape.RearHip * Bump(z - Shape.RearAxleZ, 1.05f));

    public float GreenhouseHeight(float z) =>
        z <= Shape.RearBaseZ || z >= Shape.CowlZ ? 0f : RawGreenhouseHeight(z);

    /// <summary>Underside height at the flank: the sill, raised over the wheels into the arches.</summary>
    public float Bottom(float z)
    {
        var bottom = Shape.SillHeight;
        var radius = Shape.ArchRadius;
        var centre = Shape.WheelRadius;
        Span<float> axles = [Shape.FrontAxleZ, Shape.RearAxleZ];
        foreach (var axle in axles)
        {
            var dz = z - axle;
            if (MathF.Abs(dz) < radius)
            {
                bottom = MathF.Max(bottom, centre + MathF.Sqrt((radius * radius) - (dz * dz)));
            }
        }

        return bottom;
    }

    public float BedDepth(float z) =>
        Shape.BedDepth > 0f && z > Shape.BedRearZ && z < Shape.BedFrontZ ? Shape.BedDepth : 0f;

    /// <summary>Deck crown: how far the deck has dropped at distance x from the centreline.</summary>
    public float Crown(float x, float halfWidth)
    {
        var f = x / MathF.Max(halfWidth, 0.1f);
        return Shape.DeckCrown * f * f;
    }

    /// <summary>Top surface height of the lower body at (x, z), ignoring the rounded flank edge.</summary>
    public float TopAt(float x, float z) => Deck(z) - Crown(x, HalfWidth(z));

    private float RawGreenhouseHeight(float z) => MathF.Max(0f, _roof.Evaluate(z) - _deck.Evaluate(z));

    private float CornerCut(float z)
    {
        var front = Shape.FrontCornerRadius;
        var rear = Shape.RearCornerRadius;
        var cut = 0f;
        var intoFront = z - (Shape.FrontZ - front);
        if (front > 0f && intoFront > 0f)
        {
            cut = front - MathF.Sqrt(MathF.Max(0f, (front * front) - (intoFront * intoFront)));
        }

        var intoRear = (Shape.RearZ + rear) - z;
        if (rear > 0f && intoRear > 0f)
        {
            cut = MathF.Max(cut, rear - MathF.Sqrt(MathF.Max(0f, (rear * rear) - (intoRear * intoRear))));
        }

        return cut;
    }

    private static float Bump(float d, float halfSpan) =>
        MathF.Abs(d) >= halfSpan ? 0f : 0.5f * (1f + MathF.Cos(MathF.PI * d / halfSpan));
}

using System.Numerics;

namespace DriftGarage.Content.Cars;

/// <summary>
/// Wheel meshes: a tyre (a lathe around the X axis with rounded shoulders, submesh 0, tread
/// texture) and a spoked rim on both faces (submesh 1), centred on the hub. The wheel rolls about
/// X; because both faces carry a rim, the same mesh serves the left and the right side.
/// </summary>
public static class WheelBuilder
{
    public const int TyreSubmesh = 0;
    public const int RimSubmesh = 1;

    /// <summary>Tread repeats around the circumference.</summary>
    public const float TreadRepeats = 10f;

    public static Platform.Rendering.Mesh Build(WheelSpec wheel, int segments = 28)
    {
        var radius = Math.Clamp(wheel.Radius, 0.05f, 3f);
        var width = Math.Clamp(wheel.Width, 0.03f, 2f);
        var rim = Math.Clamp(wheel.RimRadius, radius * 0.3f, radius * 0.9f);
        var spokes = Math.Clamp(wheel.Spokes, 3, 12);
        segments = Math.Clamp(segments, 8, 96);
        var b = new MeshBuilder(2);
        var hw = width * 0.5f;
        var shoulder = MathF.Min(0.035f, hw * 0.4f);

        // Tyre cross-section: inner sidewall out, tread across, outer sidewall in (climbing the X axis).
        b.Submesh = TyreSubmesh;
        Span<Vector2> tyre =
        [
            new(rim, -hw + 0.01f),
            new(radius - shoulder, -hw),
            new(radius - (shoulder * 0.3f), -hw + (shoulder * 0.3f)),
            new(radius, -hw + shoulder),
            new(radius, hw - shoulder),
            new(radius - (shoulder * 0.3f), hw - (shoulder * 0.3f)),
            new(radius - shoulder, hw),
            new(rim, hw - 0.01f),
        ];
        b.AddLathe(Vector3.Zero, Vector3.UnitX, tyre, segments, new UvRect(0f, 0f, 1f, 1f), smoothAngle: 50f, uRepeat: TreadRepeats);

        for (var side = -1; side <= 1; side += 2)
        {
            var face = side * (hw - 0.012f);
            var dishDepth = side * MathF.Min(0.05f, hw * 0.5f);

            // Dark dish behind the spokes so the wheel never looks hollow.
            b.Submesh = TyreSubmesh;
            Span<Vector2> dish = side > 0
                ? [new(rim, face - dishDepth), new(0f, face - dishDepth)]
                : [new(0f, face - dishDepth), new(rim, face - dishDepth)];
            b.AddLathe(Vector3.Zero, Vector3.UnitX, dish, segments, new UvRect(0f, 0f, 1f, 0.05f));

            b.Submesh = RimSubmesh;

            // Rim lip: a flat ring at the face, then a short cone down into the dish.
            Span<Vector2> lip = side > 0
                ? [new(rim, face), new(rim * 0.86f, face), new(rim * 0.8f, face - (dishDepth * 0.6f))]
                : [new(rim * 0.8f, face - (dishDepth * 0.6f)), new(rim * 0.86f, face), new(rim, face)];
            b.AddLathe(Vector3.Zero, Vector3.UnitX, lip, segments, new UvRect(0.4f, 0.4f, 0.2f, 0.2f), smoothAngle: 20f);

            // Hub cap.
            var hubR = rim * 0.24f;
            b.AddCylinder(new Vector3(face - (dishDepth * 0.7f), 0f, 0f), new Vector3(face + (side * 0.008f), 0f, 0f), hubR, hubR * 0.9f, 12, new UvRect(0.4f, 0.4f, 0.2f, 0.2f));

            // Spokes from the hub to the lip, tilted slightly into the dish.
            var spokeWidth = MathF.Max(0.018f, rim * (spokes > 6 ? 0.1f : 0.16f));
            for (var k = 0; k < spokes; k++)
            {
                var angle = (k * MathF.Tau / spokes) + (side > 0 ? 0f : MathF.PI / spokes);
                var dir = new Vector3(0f, MathF.Cos(angle), MathF.Sin(angle));
                var mid = (hubR + (rim * 0.84f)) * 0.5f;
                var length = (rim * 0.84f) - hubR + 0.01f;
                var center = (dir * mid) + new Vector3(face - (dishDepth * 0.35f), 0f, 0f);
                var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle - (MathF.PI / 2f));
                b.AddBox(center, new Vector3(0.02f, spokeWidth, length), rotation, new UvRect(0.4f, 0.4f, 0.2f, 0.2f));
            }
        }

        return b.Build("Wheel");
    }
}

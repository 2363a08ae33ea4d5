using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Content.Props;

/// <summary>
/// Generates saguaro cacti: a ribbed trunk with a rounded top and one to three arms (a short
/// stub out of the trunk, then up). Each seed gives a different plant.
/// </summary>
public static class CactusBuilder
{
    public static readonly Color Skin = new(0.24f, 0.5f, 0.22f);
    public static readonly Color Flesh = new(0.72f, 0.82f, 0.5f);

    /// <summary>Up close: ten ribbed sides, rings every 1.5 trunk radii, a three-ring dome.</summary>
    private static readonly Detail Near = new(10, 0.86f, 1.5f, 3);

    /// <summary>
    /// From far off, where a saguaro is a few pixels wide: six smooth sides, half the rings and
    /// a one-ring dome, the same outline at about a third of the triangles.
    /// </summary>
    private static readonly Detail Far = new(6, 1f, 3f, 1);

    public static CactusModel Build(int seed, float height = 3f)
    {
        height = Math.Clamp(height, 0.5f, 20f);
        var radius = height * 0.085f;
        var breakY = height * (0.22f + (0.1f * Noise.Hash01(seed, 1, 5)));
        var arms = 1 + (int)(Noise.Hash01(seed, 2, 5) * 2.99f);
        var armSpecs = new List<(float Angle, float Y, float Out, float Up)>();
        for (var k = 0; k < arms; k++)
        {
            var angle = (k * MathF.Tau / arms) + (Noise.Hash01(seed, 10 + k, 5) * 1.2f);
            var y = height * (0.38f + (0.25f * Noise.Hash01(seed, 20 + k, 5)));
            armSpecs.Add((angle, y, radius * (1.6f + Noise.Hash01(seed, 30 + k, 5)), height * (0.22f + (0.15f * Noise.Hash01(seed, 40 + k, 5)))));
        }

        var intact = Whole(Near, height, radius, armSpecs, seed);
        var far = Whole(Far, height, radius, armSpecs, seed);

        var pieces = new List<CactusPiece>();
        var stump = new MeshBuilder { Color = Skin };
        Trunk(stump, 0f, breakY, radius, roundTop: false, jaggedBottom: false, seed);
        JaggedCap(stump, new Vector3(0f, breakY, 0f), Vector3.UnitY, radius, seed);
        pieces.Add(new CactusPiece(stump.Build("CactusStump"), new Vector3(0f, breakY * 0.5f, 0f), MathF.Max(radius, breakY * 0.5f)));

        var upper = new MeshBuilder { Color = Skin };
        Trunk(upper, breakY, height, radius, roundTop: true, jaggedBottom: true, seed);
        pieces.Add(new CactusPiece(upper.Build("CactusTrunk"), new Vector3(0f, (breakY + height) * 0.5f, 0f), (height - breakY) * 0.5f));

        foreach (var arm in armSpecs)
        {
            var b = new MeshBuilder { Color = Skin };
            var dir = new Vector3(MathF.Cos(arm.Angle), 0f, MathF.Sin(arm.Angle));
            Arm(b, arm, radius * 0.7f, radius, Near);
            JaggedCap(b, new Vector3(0f, arm.Y, 0f) + (dir * radius * 0.9f), -dir, radius * 0.7f, seed + 3);
            var centre = new Vector3(0f, arm.Y + (arm.Up * 0.5f), 0f) + (dir * (radius + arm.Out));
            pieces.Add(new CactusPiece(b.Build("CactusArm"), centre, (arm.Up * 0.5f) + (radius * 0.7f)));
        }

        return new CactusModel(intact.Build("Cactus"), pieces, height, radius) { Far = far.Build("CactusFar") };
    }

    private static MeshBuilder Whole(Detail detail, float height, float radius, List<(float Angle, float Y, float Out, float Up)> armSpecs, int seed)
    {
        var b = new MeshBuilder { Color = Skin };
        Trunk(b, 0f, height, radius, roundTop: true, jaggedBottom: false, seed, detail);
        foreach (var arm in armSpecs)
        {
            Arm(b, arm, radius * 0.7f, radius, detail);
        }

        return b;
    }

    /// <summary>Ribbed column along +Y from y0 to y1, optionally domed on top and broken below.</summary>
    private static void Trunk(MeshBuilder b, float y0, float y1, float radius, bool roundTop, bool jaggedBottom, int seed, Detail? detail = null)
    {
        var d = detail ?? Near;
        var rings = new List<(float Y, float R)>();
        var body = roundTop ? y1 - radius : y1;
        var steps = Math.Max(2, (int)((body - y0) / (radius * d.RingSpacing)));
        for (var s = 0; s <= steps; s++)
        {
            rings.Add((float.Lerp(y0, body, (float)s / steps), radius));
        }

        if (roundTop)
        {
            Dome(rings, body, radius, d);
        }

        Ribbed(b, Vector3.Zero, Vector3.UnitY, rings, closeTop: true, d);
        if (jaggedBottom)
        {
            JaggedCap(b, new Vector3(0f, y0, 0f), -Vector3.UnitY, radius, seed + 1);
        }
    }

    /// <summary>Rings closing a tube into a dome from <paramref name="body"/> up, spread over the same arc whatever their number.</summary>
    private static void Dome(List<(float Y, float R)> rings, float body, float radius, Detail detail)
    {
        for (var k = 1; k <= detail.DomeRings; k++)
        {
            var a = k * 3f * MathF.PI / (8f * detail.DomeRings);
            rings.Add((body + (MathF.Sin(a) * radius), MathF.Cos(a) * radius));
        }
    }

    private static void Arm(MeshBuilder b, (float Angle, float Y, float Out, float Up) arm, float radius, float trunkRadius, Detail detail)
    {
        var dir = new Vector3(MathF.Cos(arm.Angle), 0f, MathF.Sin(arm.Angle));
        var start = new Vector3(0f, arm.Y, 0f) + (dir * trunkRadius * 0.9f);
        var elbow = new Vector3(0f, arm.Y, 0f) + (dir * (trunkRadius + arm.Out));

        // Stub out of the trunk, then the upright part with a domed tip.
        Ribbed(b, start, dir, [(0f, radius), (Vector3.Distance(start, elbow), radius)], closeTop: false, detail);
        var rings = new List<(float Y, float R)> { (-radius, radius), (arm.Up - radius, radius) };
        Dome(rings, arm.Up - radius, radius, detail);
        Ribbed(b, elbow, Vector3.UnitY, rings, closeTop: true, detail);
    }

    /// <summary>A tube of rings along an axis; ribs come from alternating the radius around it.</summary>
    private static void Ribbed(MeshBuilder b, Vector3 origin, Vector3 axis, List<(float Y, float R)> rings, bool closeTop, Detail detail)
    {
        var sides = detail.Sides;
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, axis);
        var first = b.VertexCount;
        for (var r = 0; r < rings.Count; r++)
        {
            for (var i = 0; i <= sides; i++)
            {
                var a = i * MathF.Tau / sides;
                var rib = (i % 2 == 0) ? 1f : detail.Rib;
                var radial = (side * MathF.Cos(a)) + (up * MathF.Sin(a));
                var p = origin + (axis * rings[r].Y) + (radial * rings[r].R * rib);
                b.AddVertex(p, radial, new Vector2((float)i / sides, (float)r / rings.Count));
            }
        }

        var stride = sides + 1;
        for (var r = 0; r + 1 < rings.Count; r++)
        {
            for (var i = 0; i < sides; i++)
            {
                var a = first + (r * stride) + i;
                b.AddQuadFacing(a, a + 1, a + stride + 1, a + stride, b.GetNormal(a) + b.GetNormal(a + 1));
            }
        }

        if (closeTop)
        {
            var tip = b.AddVertex(origin + (axis * (rings[^1].Y + (rings[^1].R * 0.4f))), axis, new Vector2(0.5f, 1f));
            var last = first + ((rings.Count - 1) * stride);
            for (var i = 0; i < sides; i++)
            {
                b.AddTriangleFacing(last + i, last + i + 1, tip, axis);
            }
        }
    }

    /// <summary>A broken end: a low jagged cone of pale flesh facing <paramref name="outward"/>.</summary>
    private static void JaggedCap(MeshBuilder b, Vector3 center, Vector3 outward, float radius, int seed)
    {
        var side = Vector3.Normalize(Vector3.Cross(outward, MathF.Abs(outward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, outward);
        var rim = new Vector3[Near.Sides];
        for (var i = 0; i < Near.Sides; i++)
        {
            var a = i * MathF.Tau / Near.Sides;
            var rib = (i % 2 == 0) ? 1f : Near.Rib;
            var jag = (Noise.Hash01(seed, i, 71) - 0.3f) * radius * 0.5f;
            rim[i] = center + (((side * MathF.Cos(a)) + (up * MathF.Sin(a))) * radius * rib) + (outward * jag);
        }

        var tip = center + (outward * radius * 0.35f);
        for (var i = 0; i < Near.Sides; i++)
        {
            var a = rim[i];
            var c = rim[(i + 1) % Near.Sides];
            var keep = b.Color;
            b.Color = Flesh;
            b.AddFacet(a, c, tip, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), outward + ((a + c - (2f * center)) * 0.1f));
            b.Color = keep;
        }
    }

    /// <summary>How finely a cactus is built: sides round it, the inner ribs' radius, ring spacing in trunk radii, dome rings.</summary>
    private sealed record Detail(int Sides, float Rib, float RingSpacing, int DomeRings);
}

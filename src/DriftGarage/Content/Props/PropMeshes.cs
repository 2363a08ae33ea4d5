using System.Numerics;
using DriftGarage.Content.Terrain;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Props;

/// <summary>
/// Mesh generators for map and garage props. Every prop stands on the ground at its origin
/// (y = 0 is its foot) and faces +Z where it has a front; sizes are metres. Textures are mapped
/// in metres where they tile (ground, concrete, kerbs) and 0..1 where they are pictures (signs,
/// banners). Submeshes are listed per prop.
/// </summary>
public static class PropMeshes
{
    private static readonly UvRect Unit = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Flat square ground of <paramref name="size"/> metres centred on the origin, in
    /// <paramref name="segments"/>² quads; UVs are world x, z over <paramref name="tileMetres"/>, so
    /// neighbouring planes continue the pattern.
    /// </summary>
    public static Mesh Ground(float size, float tileMetres, int segments = 8, string name = "Ground")
    {
        size = MathF.Max(size, 0.01f);
        tileMetres = MathF.Max(tileMetres, 0.01f);
        segments = Math.Clamp(segments, 1, 256);
        var b = new MeshBuilder();
        var n = segments + 1;
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                var x = (-size * 0.5f) + (size * i / segments);
                var z = (-size * 0.5f) + (size * j / segments);
                b.AddVertex(new Vector3(x, 0f, z), Vector3.UnitY, new Vector2(x / tileMetres, z / tileMetres));
            }
        }

        for (var j = 0; j < segments; j++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = (j * n) + i;
                b.AddQuad(a, a + n, a + n + 1, a + 1);
            }
        }

        return b.Build(name);
    }

    /// <summary>
    /// A jump ramp: a wedge rising along +Z from the ground at z = 0 to <paramref name="height"/>
    /// at z = <paramref name="length"/>, with a vertical back. UVs in metres.
    /// </summary>
    public static Mesh Ramp(float width = 4f, float length = 6f, float height = 1.2f)
    {
        var b = new MeshBuilder();
        var hw = width * 0.5f;
        var slope = MathF.Sqrt((length * length) + (height * height));
        Vector3 l0 = new(-hw, 0f, 0f), r0 = new(hw, 0f, 0f), l1 = new(-hw, height, length), r1 = new(hw, height, length);
        Vector3 lb = new(-hw, 0f, length), rb = new(hw, 0f, length);
        var up = Vector3.Normalize(new Vector3(0f, length, -height));
        b.AddFacingQuad(l0, r0, r1, l1, new(0f, 0f), new(width, 0f), new(width, slope), new(0f, slope), up);
        b.AddFacingQuad(lb, rb, r1, l1, new(0f, 0f), new(width, 0f), new(width, height), new(0f, height), Vector3.UnitZ);
        b.AddFacet(l0, lb, l1, new(0f, 0f), new(length, 0f), new(length, height), -Vector3.UnitX);
        b.AddFacet(r0, rb, r1, new(0f, 0f), new(length, 0f), new(length, height), Vector3.UnitX);
        b.AddFacingQuad(l0, r0, rb, lb, new(0f, 0f), new(width, 0f), new(width, length), new(0f, length), -Vector3.UnitY);
        return b.Build("Ramp");
    }

    /// <summary>
    /// A faceted low-poly boulder about <paramref name="size"/> metres across, sunk a little into
    /// the ground; each seed gives a different rock. Face colours vary slightly (vertex colours).
    /// </summary>
    public static Mesh Rock(int seed, float size = 1.5f)
    {
        var b = new MeshBuilder();
        var squash = 0.55f + (0.3f * Noise.Hash01(seed, 3, 11));
        var stretch = 0.8f + (0.4f * Noise.Hash01(seed, 5, 11));
        float Radius(Vector3 d) => 0.8f + (0.45f * Noise.Value((d.X * 2.1f) + (seed * 7.31f), (d.Z * 2.1f) + (d.Y * 1.7f), seed));
        b.AddIcosphere(new Vector3(0f, size * 0.5f * squash * 0.7f, 0f), new Vector3(size * 0.5f * stretch, size * 0.5f * squash, size * 0.5f), 1, Radius, Unit, flat: true);
        var mesh = b.Build("Rock");
        var colors = new Color[mesh.VertexCount];
        for (var i = 0; i < colors.Length; i += 3)
        {
            var k = 0.82f + (0.18f * Noise.Hash01(seed, i, 97));
            colors[i] = colors[Math.Min(i + 1, colors.Length - 1)] = colors[Math.Min(i + 2, colors.Length - 1)] = new Color(k, k * 0.97f, k * 0.93f);
        }

        mesh.SetColors(colors);
        return mesh;
    }

    /// <summary>
    /// Traffic cone <paramref name="height"/> tall on a square base; v runs up the cone (0 at the
    /// base, 1 at the tip) for the cone stripe texture.
    /// </summary>
    public static Mesh Cone(float height = 0.7f)
    {
        var b = new MeshBuilder();
        var baseSize = height * 0.55f;
        b.AddBox(new Vector3(0f, 0.015f, 0f), new Vector3(baseSize, 0.03f, baseSize), Quaternion.Identity, new UvRect(0f, 0f, 1f, 0.03f));
        Span<Vector2> profile = [new(height * 0.22f, 0.03f), new(height * 0.035f, height), new(0f, height)];
        b.AddLathe(Vector3.Zero, Vector3.UnitY, profile, 16, new UvRect(0f, 0.04f, 1f, 0.96f));
        return b.Build("Cone");
    }

    /// <summary>
    /// A straight red-and-white kerb along +Z from z = 0: a bevelled strip <paramref name="width"/>
    /// wide and <paramref name="height"/> high; v counts stripes (one texture repeat = two stripes
    /// of <paramref name="stripeLength"/>).
    /// </summary>
    public static Mesh Kerb(float length = 6f, float width = 1f, float height = 0.06f, float stripeLength = 1f) =>
        RibbonBuilder.Extrude([new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, length)], KerbProfile(width, height), stripeLength * 2f, closed: false, name: "Kerb", capEnds: true);

    /// <summary>The kerb's cross-section (left to right): low inner edge, raised flat top, bevelled outer edge.</summary>
    public static Vector2[] KerbProfile(float width, float height) =>
    [
        new(-width * 0.5f, 0f), new((-width * 0.5f) + (width * 0.12f), height), new((width * 0.5f) - (width * 0.12f), height), new(width * 0.5f, 0f),
    ];

    /// <summary>A concrete "jersey" barrier along +Z from z = 0, 0.8 m high; UVs in metres.</summary>
    public static Mesh ConcreteBarrier(float length = 4f) =>
        RibbonBuilder.Extrude([new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, length)], JerseyProfile, 1f, closed: false, name: "ConcreteBarrier", capEnds: true);

    /// <summary>The jersey barrier's cross-section, left foot over the top to the right foot.</summary>
    public static Vector2[] JerseyProfile =>
    [
        new(-0.3f, 0f), new(-0.3f, 0.08f), new(-0.16f, 0.28f), new(-0.1f, 0.8f), new(0.1f, 0.8f), new(0.16f, 0.28f), new(0.3f, 0.08f), new(0.3f, 0f),
    ];

    /// <summary>
    /// A wall of tyres stacked <paramref name="stackHeight"/> high along +Z from z = 0, in
    /// <paramref name="rows"/> rows; every other stack has a white-painted top tyre (vertex colours).
    /// </summary>
    public static Mesh TyreWall(float length = 6f, int rows = 1, int stackHeight = 3)
    {
        var b = new MeshBuilder();
        const float radius = 0.32f;
        const float tyreHeight = 0.22f;
        rows = Math.Clamp(rows, 1, 4);
        stackHeight = Math.Clamp(stackHeight, 1, 6);
        var stacks = Math.Max(1, (int)(length / (radius * 2f)));
        Span<Vector2> ring =
        [
            new(0.17f, 0f), new(radius, 0f), new(radius, tyreHeight), new(0.17f, tyreHeight), new(0.17f, 0f),
        ];
        for (var row = 0; row < rows; row++)
        {
            for (var s = 0; s < stacks; s++)
            {
                for (var level = 0; level < stackHeight; level++)
                {
                    var painted = level == stackHeight - 1 && (s + row) % 2 == 0;
                    b.Color = painted ? new Color(0.92f, 0.92f, 0.92f) : new Color(0.12f, 0.12f, 0.13f);
                    var origin = new Vector3((row - ((rows - 1) * 0.5f)) * radius * 2f, level * tyreHeight, radius + (s * radius * 2f));
                    b.AddLathe(origin, Vector3.UnitY, ring, 8, Unit, smoothAngle: 10f, startAngle: (s + level) * 0.4f);
                }
            }
        }

        b.Color = Color.White;
        return b.Build("TyreWall");
    }

    /// <summary>
    /// A sign board on two posts, its face toward +Z. Submesh 0: posts and the board's back and
    /// edges (metal); submesh 1: the face, UV 0..1 for the sign picture.
    /// </summary>
    public static Mesh Sign(float width = 1.6f, float height = 0.9f, float postHeight = 1.2f)
    {
        var b = new MeshBuilder(2);
        const float thick = 0.05f;
        var centreY = postHeight + (height * 0.5f);
        for (var side = -1; side <= 1; side += 2)
        {
            b.AddBox(new Vector3(side * width * 0.35f, (postHeight + (height * 0.6f)) * 0.5f, -thick), new Vector3(0.07f, postHeight + (height * 0.6f), 0.07f), Quaternion.Identity, Unit);
        }

        // Board back and edges as a box slightly thinner than the face so the face quad sits proud.
        b.AddBox(new Vector3(0f, centreY, 0f), new Vector3(width, height, thick), Quaternion.Identity, Unit);
        b.Submesh = 1;
        var z = (thick * 0.5f) + 0.002f;
        b.AddFacingQuad(
            new Vector3(-width * 0.5f, centreY - (height * 0.5f), z),
            new Vector3(width * 0.5f, centreY - (height * 0.5f), z),
            new Vector3(width * 0.5f, centreY + (height * 0.5f), z),
            new Vector3(-width * 0.5f, centreY + (height * 0.5f), z),
            new Vector2(1f, 0f),
            new Vector2(0f, 0f),
            new Vector2(0f, 1f),
            new Vector2(1f, 1f),
            Vector3.UnitZ);
        return b.Build("Sign");
    }

    /// <summary>
    /// A floating checkpoint ring: a torus in the x–y plane centred on the origin, to be driven
    /// or jumped through along z. u runs round the ring (8 repeats), v round the tube.
    /// </summary>
    public static Mesh CheckpointRing(float radius = 4f, float tube = 0.25f, int segments = 40)
    {
        var b = new MeshBuilder();
        AddTorusArc(b, Vector3.Zero, radius, tube, 0f, MathF.Tau, segments, 10, 8f);
        return b.Build("CheckpointRing");
    }

    /// <summary>
    /// A checkpoint arch standing on the ground, open along z: two posts and a half-ring over
    /// the top, <paramref name="width"/> between the posts' centres.
    /// </summary>
    public static Mesh CheckpointArch(float width = 10f, float postHeight = 3f, float tube = 0.3f)
    {
        var b = new MeshBuilder();
        var r = width * 0.5f;
        AddTorusArc(b, new Vector3(0f, postHeight, 0f), r, tube, 0f, MathF.PI, 24, 10, 6f);
        for (var side = -1; side <= 1; side += 2)
        {
            b.AddCylinder(new Vector3(side * r, 0f, 0f), new Vector3(side * r, postHeight, 0f), tube * 1.1f, tube, 10, new UvRect(0f, 0f, 1f, postHeight / 2f), caps: true);
        }

        return b.Build("CheckpointArch");
    }

    /// <summary>
    /// A thick flat arrow centred on the origin, pointing along +Z, its faces towards ±Y: a
    /// triangular head wider than the shaft, so it reads as an arrow from any side.
    /// </summary>
    public static Mesh PointerArrow(float length = 2f, float width = 1.4f, float thickness = 0.2f)
    {
        var b = new MeshBuilder();
        var half = length * 0.5f;
        const float headBase = 0f; // the head is the front half
        var shaft = width * 0.21f;
        var head = width * 0.5f;

        // The outline, counter-clockwise seen from +Y: tip, head corners, shaft.
        Vector2[] outline =
        [
            new(0f, half),
            new(-head, headBase),
            new(-shaft, headBase),
            new(-shaft, -half),
            new(shaft, -half),
            new(shaft, headBase),
            new(head, headBase),
        ];
        var top = thickness * 0.5f;
        foreach (var side in new[] { 1f, -1f })
        {
            var y = side * top;
            var up = side * Vector3.UnitY;
            b.AddFacet(At(outline[0], y), At(outline[1], y), At(outline[6], y), Uv(outline[0], length), Uv(outline[1], length), Uv(outline[6], length), up);
            b.AddFacingQuad(At(outline[2], y), At(outline[3], y), At(outline[4], y), At(outline[5], y), Uv(outline[2], length), Uv(outline[3], length), Uv(outline[4], length), Uv(outline[5], length), up);
        }

        for (var k = 0; k < outline.Length; k++)
        {
            var a = outline[k];
            var c = outline[(k + 1) % outline.Length];
            var edge = c - a;
            var outward = new Vector3(edge.Y, 0f, -edge.X);
            b.AddFacingQuad(At(a, top), At(c, top), At(c, -top), At(a, -top), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, outward);
        }

        return b.Build("PointerArrow");

        static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

        static Vector2 Uv(Vector2 p, float size) => (p / size) + new Vector2(0.5f, 0.5f);
    }

    /// <summary>
    /// A start/finish gate over a road along z: two pillars and a banner beam. Submesh 0: pillars
    /// and beam ends; submesh 1: the banner's front and back faces, UV 0..1 (checker texture).
    /// </summary>
    public static Mesh StartGate(float width = 14f, float height = 5.5f)
    {
        var b = new MeshBuilder(2);
        const float pillar = 0.6f;
        const float beamHeight = 1.1f;
        var half = width * 0.5f;
        for (var side = -1; side <= 1; side += 2)
        {
            b.AddBox(new Vector3(side * (half + (pillar * 0.5f)), height * 0.5f, 0f), new Vector3(pillar, height, pillar), Quaternion.Identity, Unit);
        }

        var beamY = height - (beamHeight * 0.5f);
        b.AddBox(new Vector3(0f, beamY, 0f), new Vector3(width, beamHeight, 0.4f), Quaternion.Identity, Unit);
        b.Submesh = 1;
        for (var side = -1; side <= 1; side += 2)
        {
            var z = side * 0.205f;
            b.AddFacingQuad(
                new Vector3(-half, beamY - (beamHeight * 0.5f), z),
                new Vector3(half, beamY - (beamHeight * 0.5f), z),
                new Vector3(half, beamY + (beamHeight * 0.5f), z),
                new Vector3(-half, beamY + (beamHeight * 0.5f), z),
                new Vector2(0f, 0f),
                new Vector2(width / beamHeight, 0f),
                new Vector2(width / beamHeight, 1f),
                new Vector2(0f, 1f),
                side * Vector3.UnitZ);
        }

        return b.Build("StartGate");
    }

    /// <summary>
    /// A low-poly tree: submesh 0 the trunk (bark), submesh 1 the canopy (a lumpy ball, or three
    /// stacked cones for a pine). Faceted, with slight colour variation from vertex colours.
    /// </summary>
    public static Mesh Tree(int seed, float height = 6f, bool pine = false)
    {
        var b = new MeshBuilder(2);
        var trunkTop = height * (pine ? 0.3f : 0.45f);
        b.AddCylinder(Vector3.Zero, new Vector3(0f, trunkTop + (height * 0.1f), 0f), height * 0.045f, height * 0.03f, 7, Unit);
        b.Submesh = 1;
        if (pine)
        {
            for (var k = 0; k < 3; k++)
            {
                var y0 = trunkTop + (k * height * 0.2f) - (height * 0.05f);
                var r = height * (0.28f - (k * 0.07f));
                Span<Vector2> cone = [new(0f, 0f), new(r, 0f), new(0f, height * 0.34f)];
                b.AddLathe(new Vector3(0f, y0, 0f), Vector3.UnitY, cone, 8, Unit, smoothAngle: 10f, startAngle: k * 0.5f);
            }
        }
        else
        {
            var r = height * 0.3f;
            float Lumps(Vector3 d) => 0.85f + (0.3f * Noise.Value((d.X * 1.7f) + seed, (d.Z * 1.7f) + (d.Y * 1.3f), seed));
            b.AddIcosphere(new Vector3(0f, trunkTop + (r * 0.8f), 0f), new Vector3(r, r * 0.85f, r), 1, Lumps, Unit, flat: true);
        }

        return b.Build(pine ? "PineTree" : "Tree");
    }

    /// <summary>
    /// Two crossed double-sided quads <paramref name="width"/> × <paramref name="height"/> standing
    /// on the origin, UV 0..1 each: a cheap tree for the far field with the billboard tree texture
    /// (alpha cut-out).
    /// </summary>
    public static Mesh CrossedBillboard(float width = 4f, float height = 6f)
    {
        var b = new MeshBuilder();
        var hw = width * 0.5f;
        for (var k = 0; k < 2; k++)
        {
            var axis = k == 0 ? Vector3.UnitX : Vector3.UnitZ;
            var facing = k == 0 ? Vector3.UnitZ : -Vector3.UnitX;
            for (var side = -1; side <= 1; side += 2)
            {
                b.AddFacingQuad(
                    -axis * hw,
                    axis * hw,
                    (axis * hw) + (Vector3.UnitY * height),
                    (-axis * hw) + (Vector3.UnitY * height),
                    new Vector2(0f, 0f),
                    new Vector2(1f, 0f),
                    new Vector2(1f, 1f),
                    new Vector2(0f, 1f),
                    facing * side);
            }
        }

        return b.Build("CrossedBillboard");
    }

    /// <summary>
    /// One double-sided quad in the x–y plane, bottom edge centred on the origin, UV 0..1 — for a
    /// billboard that a component turns towards the camera.
    /// </summary>
    public static Mesh BillboardQuad(float width = 1f, float height = 1f, bool centred = false)
    {
        var b = new MeshBuilder();
        var y0 = centred ? -height * 0.5f : 0f;
        for (var side = -1; side <= 1; side += 2)
        {
            b.AddFacingQuad(
                new Vector3(-width * 0.5f, y0, 0f),
                new Vector3(width * 0.5f, y0, 0f),
                new Vector3(width * 0.5f, y0 + height, 0f),
                new Vector3(-width * 0.5f, y0 + height, 0f),
                side < 0 ? new Vector2(0f, 0f) : new Vector2(1f, 0f),
                side < 0 ? new Vector2(1f, 0f) : new Vector2(0f, 0f),
                side < 0 ? new Vector2(1f, 1f) : new Vector2(0f, 1f),
                side < 0 ? new Vector2(0f, 1f) : new Vector2(1f, 1f),
                side * Vector3.UnitZ);
        }

        return b.Build("BillboardQuad");
    }

    /// <summary>
    /// A flat quad lying on the ground (facing up), centred on the origin: blob shadows and
    /// decals on the floor. UV 0..1.
    /// </summary>
    public static Mesh GroundQuad(float width = 1f, float length = 1f)
    {
        var b = new MeshBuilder();
        b.AddFacingQuad(
            new Vector3(-width * 0.5f, 0f, -length * 0.5f),
            new Vector3(width * 0.5f, 0f, -length * 0.5f),
            new Vector3(width * 0.5f, 0f, length * 0.5f),
            new Vector3(-width * 0.5f, 0f, length * 0.5f),
            new Vector2(0f, 0f),
            new Vector2(1f, 0f),
            new Vector2(1f, 1f),
            new Vector2(0f, 1f),
            Vector3.UnitY);
        return b.Build("GroundQuad");
    }

    /// <summary>
    /// The garage turntable: a low disc with a bevelled rim. Submesh 0: the top, UVs a top-down
    /// projection over the disc (0..1); submesh 1: bevel and side.
    /// </summary>
    public static Mesh Turntable(float radius = 3f, float height = 0.12f, int segments = 48)
    {
        var b = new MeshBuilder(2);
        var topRadius = radius - 0.06f;
        var first = b.VertexCount;
        b.AddVertex(new Vector3(0f, height, 0f), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var x = MathF.Cos(a) * topRadius;
            var z = MathF.Sin(a) * topRadius;
            b.AddVertex(new Vector3(x, height, z), Vector3.UnitY, new Vector2(0.5f + (x / (2f * topRadius)), 0.5f + (z / (2f * topRadius))));
        }

        for (var i = 0; i < segments; i++)
        {
            b.AddTriangleFacing(first, first + 1 + i, first + 2 + i, Vector3.UnitY);
        }

        b.Submesh = 1;
        Span<Vector2> rim = [new(radius, 0f), new(radius, height - 0.04f), new(topRadius, height)];
        b.AddLathe(Vector3.Zero, Vector3.UnitY, rim, segments, Unit, smoothAngle: 20f, uRepeat: 12f);
        return b.Build("Turntable");
    }

    /// <summary>Torus section in the x–y plane around <paramref name="center"/>, from angle a0 to a1 (0 = +X, π/2 = +Y).</summary>
    private static void AddTorusArc(MeshBuilder b, Vector3 center, float radius, float tube, float a0, float a1, int segments, int sides, float uRepeat)
    {
        var first = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = float.Lerp(a0, a1, (float)i / segments);
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            for (var j = 0; j <= sides; j++)
            {
                var t = j * MathF.Tau / sides;
                var n = (radial * MathF.Cos(t)) + (Vector3.UnitZ * MathF.Sin(t));
                b.AddVertex(center + (radial * radius) + (n * tube), n, new Vector2(uRepeat * i / segments, (float)j / sides));
            }
        }

        var stride = sides + 1;
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                var a = first + (i * stride) + j;
                b.AddQuadFacing(a, a + 1, a + stride + 1, a + stride, b.GetNormal(a) + b.GetNormal(a + stride + 1));
            }
        }
    }
}

using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Props;

/// <summary>
/// Map buildings and large props that the shared prop set does not have, each standing on its
/// origin (y = 0 is the ground) and cached: pit garages, a grandstand, a hangar, a parked
/// aircraft, a control tower, a desert shack and a road barricade.
/// Buildings and vehicles colour their parts with vertex colours, so one plain material and one
/// merged mesh can draw a whole row of them.
/// </summary>
public static class MapPropMeshes
{
    private static readonly UvRect Full = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// A row of <paramref name="bays"/> pit garages along +x, 6 m deep, doors facing −z, with a
    /// light roof edge and each door a dark opening with a coloured number band above.
    /// </summary>
    public static Mesh PitBuilding(int bays, float bayWidth) => Cached(FormattableString.Invariant($"PitBuilding/{bays}/{bayWidth}"), () =>
    {
        var b = new MeshBuilder();
        var width = bays * bayWidth;
        b.Color = new Color(0.82f, 0.83f, 0.85f, 1f);
        b.AddBox(new Vector3(width * 0.5f, 2.5f, 3f), new Vector3(width, 5f, 6f), Quaternion.Identity, Full);
        b.Color = new Color(0.2f, 0.22f, 0.26f, 1f);
        b.AddBox(new Vector3(width * 0.5f, 5.15f, 3f), new Vector3(width + 0.4f, 0.3f, 6.6f), Quaternion.Identity, Full);
        for (var i = 0; i < bays; i++)
        {
            var x = (i + 0.5f) * bayWidth;
            b.Color = new Color(0.08f, 0.08f, 0.1f, 1f);
            b.AddBox(new Vector3(x, 1.7f, -0.01f), new Vector3(bayWidth - 1.2f, 3.4f, 0.04f), Quaternion.Identity, Full);
            b.Color = i % 2 == 0 ? new Color(0.95f, 0.45f, 0.1f, 1f) : new Color(0.15f, 0.6f, 0.95f, 1f);
            b.AddBox(new Vector3(x, 4.05f, -0.01f), new Vector3(bayWidth - 1.2f, 0.6f, 0.04f), Quaternion.Identity, Full);
        }

        return b.Build("Pit Building");
    });

    /// <summary>A covered grandstand along +x: stepped seating rising towards +z under a roof on posts.</summary>
    public static Mesh Grandstand(float length) => Cached(FormattableString.Invariant($"Grandstand/{length}"), () =>
    {
        var b = new MeshBuilder();
        for (var step = 0; step < 6; step++)
        {
            b.Color = step % 2 == 0 ? new Color(0.2f, 0.45f, 0.85f, 1f) : new Color(0.85f, 0.86f, 0.88f, 1f);
            var depth = 1.4f;
            var height = 0.6f + (step * 0.6f);
            b.AddBox(new Vector3(length * 0.5f, height * 0.5f, (step * depth) + (depth * 0.5f)), new Vector3(length, height, depth), Quaternion.Identity, Full);
        }

        b.Color = new Color(0.3f, 0.32f, 0.36f, 1f);
        for (var x = 0f; x <= length + 0.01f; x += length / 5f)
        {
            b.AddBox(new Vector3(x, 3.5f, 8.2f), new Vector3(0.3f, 7f, 0.3f), Quaternion.Identity, Full);
        }

        b.AddBox(new Vector3(length * 0.5f, 7.1f, 4.6f), new Vector3(length + 1f, 0.2f, 9.4f), Rotation.Euler(-6f, 0f, 0f), Full);
        return b.Build("Grandstand");
    });

    /// <summary>A hangar with a curved roof, open towards −z: <paramref name="width"/> across, <paramref name="depth"/> deep.</summary>
    public static Mesh Hangar(float width, float depth, float height) => Cached(FormattableString.Invariant($"Hangar/{width}/{depth}/{height}"), () =>
    {
        var b = new MeshBuilder { Color = new Color(0.62f, 0.66f, 0.70f, 1f) };
        const int segments = 12;
        var wall = height * 0.45f;
        var rise = height - wall;
        var h = width * 0.5f;
        Vector3 Arc(int k, float z)
        {
            var a = MathF.PI * k / segments;
            return new Vector3(-MathF.Cos(a) * h, wall + (MathF.Sin(a) * rise), z);
        }

        // Roof shell faces out and in, so it reads from inside as well.
        for (var k = 0; k < segments; k++)
        {
            var a0 = Arc(k, 0f);
            var a1 = Arc(k + 1, 0f);
            var b0 = Arc(k, depth);
            var b1 = Arc(k + 1, depth);
            var outward = ((a0 + a1) * 0.5f) - new Vector3(0f, wall, 0f);
            b.AddFacingQuad(a0, a1, b1, b0, new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f), outward);
            b.AddFacingQuad(a0, a1, b1, b0, new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f), -outward);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * (h - 0.15f), wall * 0.5f, depth * 0.5f), new Vector3(0.3f, wall, depth), Quaternion.Identity, Full);
        }

        b.Color = new Color(0.5f, 0.54f, 0.58f, 1f);
        b.AddBox(new Vector3(0f, height * 0.5f, depth - 0.15f), new Vector3(width, height, 0.3f), Quaternion.Identity, Full);
        b.Color = new Color(0.95f, 0.6f, 0.1f, 1f);
        b.AddBox(new Vector3(0f, wall - 0.3f, -0.05f), new Vector3(width, 0.6f, 0.1f), Quaternion.Identity, Full);
        return b.Build("Hangar");
    });

    /// <summary>A light aircraft parked with its nose along +z: fuselage, high wing, tail and wheels.</summary>
    public static Mesh Aircraft() => Cached("Aircraft", () =>
    {
        var b = new MeshBuilder { Color = new Color(0.93f, 0.93f, 0.95f, 1f) };
        b.AddCylinder(new Vector3(0f, 1.3f, -3.6f), new Vector3(0f, 1.3f, 2.6f), 0.35f, 0.65f, 14, Full);
        b.AddCylinder(new Vector3(0f, 1.3f, 2.6f), new Vector3(0f, 1.25f, 3.4f), 0.65f, 0.3f, 14, Full);
        b.AddBox(new Vector3(0f, 2.05f, 1.2f), new Vector3(10f, 0.14f, 1.5f), Quaternion.Identity, Full);
        b.AddBox(new Vector3(0f, 1.45f, -3.4f), new Vector3(3.4f, 0.1f, 0.9f), Quaternion.Identity, Full);
        b.Color = new Color(0.85f, 0.18f, 0.12f, 1f);
        b.AddBox(new Vector3(0f, 2.1f, -3.5f), new Vector3(0.1f, 1.5f, 1f), Rotation.Euler(-15f, 0f, 0f), Full);
        b.AddBox(new Vector3(0f, 1.3f, 0f), new Vector3(1.32f, 0.18f, 5f), Quaternion.Identity, Full);
        b.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
        b.AddBox(new Vector3(0f, 1.75f, 1.9f), new Vector3(1.1f, 0.45f, 1.2f), Quaternion.Identity, Full);
        b.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        foreach (var (x, z) in new[] { (-1.1f, 1.3f), (1.1f, 1.3f), (0f, 3f) })
        {
            b.AddCylinder(new Vector3(x - 0.1f, 0.3f, z), new Vector3(x + 0.1f, 0.3f, z), 0.3f, 0.3f, 10, Full);
            b.AddBox(new Vector3(x, 0.75f, z), new Vector3(0.08f, 0.9f, 0.08f), Quaternion.Identity, Full);
        }

        return b.Build("Aircraft");
    });

    /// <summary>A control tower: a concrete shaft, a wide glazed cab and a flat roof with an aerial.</summary>
    public static Mesh ControlTower() => Cached("ControlTower", () =>
    {
        var b = new MeshBuilder { Color = new Color(0.78f, 0.78f, 0.76f, 1f) };
        b.AddBox(new Vector3(0f, 7f, 0f), new Vector3(6f, 14f, 6f), Quaternion.Identity, Full);
        b.AddBox(new Vector3(0f, 1.8f, 5f), new Vector3(12f, 3.6f, 6f), Quaternion.Identity, Full);
        b.Color = new Color(0.55f, 0.56f, 0.58f, 1f);
        b.AddBox(new Vector3(0f, 14.3f, 0f), new Vector3(9f, 0.6f, 9f), Quaternion.Identity, Full);
        b.Color = new Color(0.16f, 0.3f, 0.42f, 1f);
        b.AddBox(new Vector3(0f, 16.2f, 0f), new Vector3(8.4f, 3.2f, 8.4f), Quaternion.Identity, Full);
        b.Color = new Color(0.4f, 0.41f, 0.43f, 1f);
        b.AddBox(new Vector3(0f, 18f, 0f), new Vector3(9.4f, 0.5f, 9.4f), Quaternion.Identity, Full);
        b.Color = new Color(0.9f, 0.2f, 0.15f, 1f);
        b.AddBox(new Vector3(2.5f, 20f, 2.5f), new Vector3(0.15f, 3.6f, 0.15f), Quaternion.Identity, Full);
        return b.Build("Control Tower");
    });

    /// <summary>A small adobe shack with a flat roof and a dark doorway facing −z.</summary>
    public static Mesh Shack() => Cached("Shack", () =>
    {
        var b = new MeshBuilder { Color = new Color(0.82f, 0.62f, 0.44f, 1f) };
        b.AddBox(new Vector3(0f, 1.4f, 0f), new Vector3(6f, 2.8f, 4.5f), Quaternion.Identity, Full);
        b.Color = new Color(0.55f, 0.4f, 0.28f, 1f);
        b.AddBox(new Vector3(0f, 2.9f, -0.3f), new Vector3(6.8f, 0.2f, 5.6f), Quaternion.Identity, Full);
        b.Color = new Color(0.15f, 0.1f, 0.08f, 1f);
        b.AddBox(new Vector3(-1f, 1.05f, -2.26f), new Vector3(1.1f, 2.1f, 0.04f), Quaternion.Identity, Full);
        b.AddBox(new Vector3(1.5f, 1.6f, -2.26f), new Vector3(1f, 0.8f, 0.04f), Quaternion.Identity, Full);
        return b.Build("Shack");
    });

    /// <summary>A wooden barricade 4 m long: two posts and two striped rails (red and white by vertex colour).</summary>
    public static Mesh Barricade() => Cached("Barricade", () =>
    {
        var b = new MeshBuilder { Color = new Color(0.45f, 0.33f, 0.22f, 1f) };
        b.AddBox(new Vector3(-1.8f, 0.6f, 0f), new Vector3(0.15f, 1.2f, 0.15f), Quaternion.Identity, Full);
        b.AddBox(new Vector3(1.8f, 0.6f, 0f), new Vector3(0.15f, 1.2f, 0.15f), Quaternion.Identity, Full);
        for (var i = 0; i < 8; i++)
        {
            b.Color = i % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f, 1f) : new Color(0.95f, 0.95f, 0.92f, 1f);
            var x = -2f + (i * 0.5f) + 0.25f;
            b.AddBox(new Vector3(x, 0.95f, -0.1f), new Vector3(0.5f, 0.25f, 0.06f), Quaternion.Identity, Full);
            b.AddBox(new Vector3(x, 0.5f, -0.1f), new Vector3(0.5f, 0.25f, 0.06f), Quaternion.Identity, Full);
        }

        return b.Build("Barricade");
    });

    private static Mesh Cached(string key, Func<Mesh> create) => ContentCache.Shared.Get("MapPropMeshes/" + key, create);
}

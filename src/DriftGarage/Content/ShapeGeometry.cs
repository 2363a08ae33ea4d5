using System.Numerics;

namespace DriftGarage.Content;

/// <summary>Outlines shared by brushes, decals and icons.</summary>
internal static class ShapeGeometry
{
    /// <summary>A star's outline with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] Star(Vector2 center, float outer, float inner, int points = 5)
    {
        var outline = new Vector2[points * 2];
        for (var i = 0; i < outline.Length; i++)
        {
            var angle = (MathF.PI / 2f) + (i * MathF.PI / points);
            var r = (i & 1) == 0 ? outer : inner;
            outline[i] = center + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        return outline;
    }

    /// <summary>A cog's outline: <paramref name="teeth"/> flat-topped teeth around a ring.</summary>
    public static Vector2[] Gear(Vector2 center, float outer, float root, int teeth)
    {
        var outline = new List<Vector2>();
        for (var t = 0; t < teeth; t++)
        {
            var a0 = t * MathF.Tau / teeth;
            var step = MathF.Tau / teeth;
            Span<(float A, float R)> corners =
            [
                (a0, root), (a0 + (step * 0.15f), outer), (a0 + (step * 0.45f), outer), (a0 + (step * 0.6f), root),
            ];
            foreach (var (a, r) in corners)
            {
                outline.Add(center + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            }
        }

        return [.. outline];
    }

    /// <summary>The lightning bolt used by the decal, in a unit square.</summary>
    public static Vector2[] Bolt =>
    [
        new(0.58f, 0.98f), new(0.22f, 0.5f), new(0.46f, 0.5f), new(0.3f, 0.02f), new(0.8f, 0.6f), new(0.55f, 0.6f), new(0.8f, 0.98f),
    ];

    /// <summary>A right-pointing arrow (head and shaft) in a unit square.</summary>
    public static Vector2[] ArrowRight =>
    [
        new(0.12f, 0.38f), new(0.5f, 0.38f), new(0.5f, 0.16f), new(0.9f, 0.5f), new(0.5f, 0.84f), new(0.5f, 0.62f), new(0.12f, 0.62f),
    ];

    public static Vector2[] Scale(Vector2[] unit, float sx, float sy, Vector2 offset = default)
    {
        var result = new Vector2[unit.Length];
        for (var i = 0; i < unit.Length; i++)
        {
            result[i] = offset + new Vector2(unit[i].X * sx, unit[i].Y * sy);
        }

        return result;
    }
}

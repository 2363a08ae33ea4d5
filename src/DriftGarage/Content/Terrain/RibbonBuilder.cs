using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Terrain;

/// <summary>
/// Meshes swept along a path in the ground plane: roads and dirt tracks (a flat strip), kerbs
/// and barriers (a cross-section profile). The path's "right" is cross(up, forward), so a path
/// running along +Z has +X on its right. u runs across the profile from its first point to its
/// last, v along the path in units of <c>uvLength</c> metres, so a texture repeats every
/// <c>uvLength</c> metres without stretching on curves.
/// </summary>
public static class RibbonBuilder
{
    /// <summary>Longest a mitre may grow at a sharp bend, as a multiple of the offset.</summary>
    public const float MaxMitre = 2.5f;

    /// <summary>
    /// A flat strip of <paramref name="width"/> centred on the path. With a height function the
    /// strip is draped over the ground: <paramref name="acrossSegments"/> columns each follow it,
    /// lifted by <paramref name="lift"/> to stay above it.
    /// </summary>
    public static Mesh Road(
        IReadOnlyList<Vector3> path,
        float width,
        float uvLength,
        bool closed,
        Func<float, float, float>? height = null,
        float lift = 0.03f,
        int acrossSegments = 1,
        string name = "Road")
    {
        acrossSegments = Math.Clamp(acrossSegments, 1, 64);
        var profile = new Vector2[acrossSegments + 1];
        for (var i = 0; i <= acrossSegments; i++)
        {
            profile[i] = new Vector2(float.Lerp(-width * 0.5f, width * 0.5f, (float)i / acrossSegments), 0f);
        }

        return Extrude(path, profile, uvLength, closed, height, lift, name);
    }

    /// <summary>
    /// Sweeps a cross-section along the path: each profile point (x, y) is placed x metres to the
    /// right of the path and y metres above it (or above the ground under it, with a height
    /// function). The surface faces to the left of the profile's direction seen from the front
    /// of the path, so a profile from left to right over the top faces up. Normals are flat
    /// across the profile and smooth along the path.
    /// </summary>
    public static Mesh Extrude(
        IReadOnlyList<Vector3> path,
        ReadOnlySpan<Vector2> profile,
        float uvLength,
        bool closed,
        Func<float, float, float>? height = null,
        float lift = 0f,
        string name = "Ribbon",
        bool capEnds = false)
    {
        var builder = new MeshBuilder();
        AddExtrusion(builder, path, profile, uvLength, closed, height, lift, capEnds);
        return builder.Build(name);
    }

    /// <summary>
    /// As <see cref="Extrude"/>, into an existing builder's current submesh. With
    /// <paramref name="capEnds"/> an open sweep gets flat end faces (the profile closed along its
    /// base), as a barrier needs.
    /// </summary>
    public static void AddExtrusion(
        MeshBuilder builder,
        IReadOnlyList<Vector3> path,
        ReadOnlySpan<Vector2> profile,
        float uvLength,
        bool closed,
        Func<float, float, float>? height = null,
        float lift = 0f,
        bool capEnds = false)
    {
        var points = Clean(path, closed);
        if (points.Count < 2 || profile.Length < 2)
        {
            return;
        }

        uvLength = uvLength > 1e-4f ? uvLength : 1f;
        var rows = closed ? points.Count + 1 : points.Count;
        var frames = new (Vector3 Position, Vector3 Right, float Mitre, float Along)[rows];
        var along = 0f;
        for (var i = 0; i < rows; i++)
        {
            var index = i % points.Count;
            var p = points[index];
            if (i > 0)
            {
                along += Flat(p - points[(i - 1) % points.Count]).Length();
            }

            var (right, mitre) = Frame(points, index, closed);
            frames[i] = (p, right, mitre, along);
        }

        // Profile arc length for u, and each segment's direction in (right, up).
        var arc = new float[profile.Length];
        for (var k = 1; k < profile.Length; k++)
        {
            arc[k] = arc[k - 1] + Vector2.Distance(profile[k - 1], profile[k]);
        }

        var total = MathF.Max(arc[^1], 1e-6f);
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var d = profile[k + 1] - profile[k];
            if (d.LengthSquared() < 1e-12f)
            {
                continue;
            }

            // Facing to the left of the profile direction: (−dy, dx) in (right, up).
            var face2 = Vector2.Normalize(new Vector2(-d.Y, d.X));
            var first = builder.VertexCount;
            for (var i = 0; i < rows; i++)
            {
                var (position, right, mitre, distance) = frames[i];
                for (var e = 0; e < 2; e++)
                {
                    var q = profile[k + e];
                    var flat = position + (right * (q.X * mitre));
                    var baseY = height is null ? position.Y : height(flat.X, flat.Z);
                    var vertex = new Vector3(flat.X, baseY + lift + q.Y, flat.Z);
                    var normal = Vector3.Normalize((right * face2.X) + (Vector3.UnitY * face2.Y));
                    builder.AddVertex(vertex, normal, new Vector2(arc[k + e] / total, distance / uvLength));
                }
            }

            for (var i = 0; i + 1 < rows; i++)
            {
                var a = first + (i * 2);
                var hint = builder.GetNormal(a) + builder.GetNormal(a + 3);
                builder.AddQuadFacing(a, a + 1, a + 3, a + 2, hint);
            }
        }

        if (capEnds && !closed)
        {
            var caps = PolygonTriangulator.Triangulate(profile);
            for (var end = 0; end < 2; end++)
            {
                var (position, right, _, _) = frames[end == 0 ? 0 : rows - 1];
                var forward = new Vector3(-right.Z, 0f, right.X);
                var outward = end == 0 ? -forward : forward;
                var first = builder.VertexCount;
                foreach (var q in profile)
                {
                    var flat = position + (right * q.X);
                    var baseY = height is null ? position.Y : height(flat.X, flat.Z);
                    builder.AddVertex(new Vector3(flat.X, baseY + lift + q.Y, flat.Z), outward, new Vector2((q.X / total) + 0.5f, q.Y / total));
                }

                for (var t = 0; t < caps.Count; t += 3)
                {
                    builder.AddTriangleFacing(first + caps[t], first + caps[t + 1], first + caps[t + 2], outward);
                }
            }
        }
    }

    /// <summary>
    /// The path shifted sideways by <paramref name="offset"/> metres (positive to the right), with
    /// the same mitred corners as the sweep uses.
    /// </summary>
    public static List<Vector3> Offset(IReadOnlyList<Vector3> path, float offset, bool closed)
    {
        var points = Clean(path, closed);
        var result = new List<Vector3>(points.Count);
        for (var i = 0; i < points.Count; i++)
        {
            var (right, mitre) = Frame(points, i, closed);
            result.Add(points[i] + (right * (offset * mitre)));
        }

        return result;
    }

    /// <summary>Length of the path in the ground plane.</summary>
    public static float Length(IReadOnlyList<Vector3> path, bool closed)
    {
        var length = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            length += Flat(path[i] - path[i - 1]).Length();
        }

        if (closed && path.Count > 2)
        {
            length += Flat(path[0] - path[^1]).Length();
        }

        return length;
    }

    private static List<Vector3> Clean(IReadOnlyList<Vector3> path, bool closed)
    {
        var points = new List<Vector3>(path.Count);
        foreach (var p in path)
        {
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
                && (points.Count == 0 || Flat(p - points[^1]).LengthSquared() > 1e-8f))
            {
                points.Add(p);
            }
        }

        if (closed && points.Count > 2 && Flat(points[0] - points[^1]).LengthSquared() <= 1e-8f)
        {
            points.RemoveAt(points.Count - 1);
        }

        return points;
    }

    private static (Vector3 Right, float Mitre) Frame(List<Vector3> points, int i, bool closed)
    {
        var n = points.Count;
        Vector3 incoming;
        Vector3 outgoing;
        if (closed)
        {
            incoming = Flat(points[i] - points[(i + n - 1) % n]);
            outgoing = Flat(points[(i + 1) % n] - points[i]);
        }
        else
        {
            incoming = i > 0 ? Flat(points[i] - points[i - 1]) : Flat(points[1] - points[0]);
            outgoing = i + 1 < n ? Flat(points[i + 1] - points[i]) : incoming;
        }

        incoming = MeshBuilder.SafeNormalize(incoming, Vector3.UnitZ);
        outgoing = MeshBuilder.SafeNormalize(outgoing, incoming);
        var tangent = MeshBuilder.SafeNormalize(incoming + outgoing, outgoing);
        var right = new Vector3(tangent.Z, 0f, -tangent.X);
        var segmentRight = new Vector3(outgoing.Z, 0f, -outgoing.X);
        var cos = Vector3.Dot(right, segmentRight);
        var mitre = cos > 1f / MaxMitre ? 1f / cos : MaxMitre;
        return (right, mitre);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

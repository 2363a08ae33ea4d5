using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Content;

/// <summary>Geometry checks shared by the content tests.</summary>
internal static class MeshChecks
{
    public static Vector3 FaceNormal(Mesh mesh, int a, int b, int c)
    {
        var v = mesh.VerticesSpan;
        return Vector3.Cross(v[b] - v[a], v[c] - v[a]);
    }

    /// <summary>
    /// Triangles whose winding (clockwise seen from outside, normal cross(b − a, c − a)) points
    /// away from their stored vertex normals; sliver triangles are skipped.
    /// </summary>
    public static List<string> WindingDisagreements(Mesh mesh, float minArea = 1e-6f)
    {
        var bad = new List<string>();
        var n = mesh.NormalsSpan;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTrianglesSpan(s);
            for (var i = 0; i < t.Length; i += 3)
            {
                var face = FaceNormal(mesh, t[i], t[i + 1], t[i + 2]);
                if (face.Length() * 0.5f < minArea)
                {
                    continue;
                }

                var stored = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
                if (Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(stored)) <= 0.2f)
                {
                    bad.Add($"{mesh.Name} submesh {s} triangle {i / 3}");
                }
            }
        }

        return bad;
    }

    /// <summary>
    /// Directed edges (by position) that are not matched by the same edge in the opposite
    /// direction: zero for a closed surface whose triangles all wind the same way.
    /// </summary>
    public static int UnmatchedDirectedEdges(Mesh mesh, int submesh)
    {
        var v = mesh.VerticesSpan;
        var counts = new Dictionary<(long, long), int>();
        long Key(Vector3 p) =>
            ((long)MathF.Round(p.X * 10000f) * 73856093L) ^ ((long)MathF.Round(p.Y * 10000f) * 19349663L) ^ ((long)MathF.Round(p.Z * 10000f) * 83492791L);

        var t = mesh.GetTrianglesSpan(submesh);
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                var a = Key(v[t[i + e]]);
                var b = Key(v[t[i + ((e + 1) % 3)]]);
                counts[(a, b)] = counts.GetValueOrDefault((a, b)) + 1;
                counts[(b, a)] = counts.GetValueOrDefault((b, a)) - 1;
            }
        }

        var unmatched = 0;
        foreach (var c in counts.Values)
        {
            unmatched += Math.Abs(c);
        }

        return unmatched / 2;
    }

    public static bool AllFinite(Mesh mesh)
    {
        foreach (var p in mesh.VerticesSpan)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                return false;
            }
        }

        foreach (var nn in mesh.NormalsSpan)
        {
            if (!float.IsFinite(nn.X) || MathF.Abs(nn.Length() - 1f) > 1e-3f)
            {
                return false;
            }
        }

        return true;
    }

    public static int TriangleCount(Mesh mesh)
    {
        var count = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            count += mesh.GetIndexCount(s) / 3;
        }

        return count;
    }

    /// <summary>Whether p lies inside triangle abc by more than <paramref name="margin"/> in every barycentric weight.</summary>
    public static bool Contains(Vector2 a, Vector2 b, Vector2 c, Vector2 p, float margin = 1e-6f)
    {
        var d = ((b.Y - c.Y) * (a.X - c.X)) + ((c.X - b.X) * (a.Y - c.Y));
        if (MathF.Abs(d) < 1e-14f)
        {
            return false;
        }

        var w0 = (((b.Y - c.Y) * (p.X - c.X)) + ((c.X - b.X) * (p.Y - c.Y))) / d;
        var w1 = (((c.Y - a.Y) * (p.X - c.X)) + ((a.X - c.X) * (p.Y - c.Y))) / d;
        var w2 = 1f - w0 - w1;
        return w0 > margin && w1 > margin && w2 > margin;
    }
}

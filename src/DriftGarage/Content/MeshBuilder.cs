using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content;

/// <summary>
/// Accumulates vertices and per-submesh triangles for the content generators, then hands them to
/// a <see cref="Mesh"/> with tangents computed.
/// </summary>
/// <remarks>
/// Winding convention of every generated mesh (the one place it is fixed): a triangle (a, b, c) is
/// front-facing when its corners run clockwise as seen from the side it faces, which in this
/// left-handed world makes its face normal cross(b − a, c − a) — the rule
/// <see cref="Mesh.RecalculateNormals"/> uses and the renderer culls by. A quad (a, b, c, d) is
/// given clockwise as seen from outside and becomes (a, b, c) + (a, c, d). The "facing" helpers
/// take an outward hint and order the corners to suit it, so shapes built from analytic parts
/// cannot come out inside-out.
/// </remarks>
public sealed class MeshBuilder
{
    /// <summary>Triangles with less area than this (m²) are dropped as degenerate.</summary>
    public const float MinTriangleArea = 1e-8f;

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<List<int>> _submeshes = [[]];

    public MeshBuilder(int submeshCount = 1)
    {
        for (var i = 1; i < submeshCount; i++)
        {
            _submeshes.Add([]);
        }
    }

    public int VertexCount => _positions.Count;

    public int SubmeshCount => _submeshes.Count;

    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in _submeshes)
            {
                n += s.Count / 3;
            }

            return n;
        }
    }

    /// <summary>Submesh the Add… calls write into; grows the submesh list on demand.</summary>
    public int Submesh
    {
        get;
        set
        {
            while (_submeshes.Count <= value)
            {
                _submeshes.Add([]);
            }

            field = value;
        }
    }

    /// <summary>Vertex colour of vertices added without one.</summary>
    public Color Color { get; set; } = Color.White;

    public Vector3 GetPosition(int index) => _positions[index];

    public Vector3 GetNormal(int index) => _normals[index];

    public Vector2 GetUV(int index) => _uvs[index];

    public void SetUV(int index, Vector2 uv) => _uvs[index] = uv;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle (clockwise seen from outside) unless it is degenerate; returns whether it was added.</summary>
    public bool AddTriangle(int a, int b, int c)
    {
        if (TriangleArea(_positions[a], _positions[b], _positions[c]) < MinTriangleArea)
        {
            return false;
        }

        var list = _submeshes[Submesh];
        list.Add(a);
        list.Add(b);
        list.Add(c);
        return true;
    }

    /// <summary>Quad a, b, c, d clockwise seen from outside.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A triangle with its own vertices and the face normal, wound to face <paramref name="outward"/>.</summary>
    public void AddFacet(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < MinTriangleArea * MinTriangleArea * 4f)
        {
            return;
        }

        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }

        n = Vector3.Normalize(n);
        var i = AddVertex(a, n, ua);
        AddVertex(b, n, ub);
        AddVertex(c, n, uc);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>
    /// A flat quad with its own vertices: p0..p3 go round the quad (either way), uv0..uv3 with them;
    /// the winding is chosen to face <paramref name="outward"/>.
    /// </summary>
    public void AddFacingQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector3 outward)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (p1, p3) = (p3, p1);
            (uv1, uv3) = (uv3, uv1);
            n = -n;
        }

        if (n.LengthSquared() < 1e-20f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        var i = AddVertex(p0, n, uv0);
        AddVertex(p1, n, uv1);
        AddVertex(p2, n, uv2);
        AddVertex(p3, n, uv3);
        AddQuad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>
    /// A box centred on <paramref name="center"/>, rotated, each face its own flat quad with UVs
    /// spanning <paramref name="uv"/>.
    /// </summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation, UvRect uv)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var axis = 0; axis < 3; axis++)
        {
            var n = axes[axis];
            var t = axes[(axis + 1) % 3];
            var b = axes[(axis + 2) % 3];
            var hn = Dot(h, n);
            var ht = Dot(h, t);
            var hb = Dot(h, b);
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var c = n * (hn * sign);
                var corner0 = c - (t * ht) - (b * hb);
                var corner1 = c + (t * ht) - (b * hb);
                var corner2 = c + (t * ht) + (b * hb);
                var corner3 = c - (t * ht) + (b * hb);
                AddFacingQuad(
                    center + Vector3.Transform(corner0, rotation),
                    center + Vector3.Transform(corner1, rotation),
                    center + Vector3.Transform(corner2, rotation),
                    center + Vector3.Transform(corner3, rotation),
                    uv.Lerp(0f, 0f),
                    uv.Lerp(1f, 0f),
                    uv.Lerp(1f, 1f),
                    uv.Lerp(0f, 1f),
                    Vector3.Transform(n * sign, rotation));
            }
        }
    }

    /// <summary>
    /// Surface of revolution: <paramref name="profile"/> holds (radius, height) pairs along
    /// <paramref name="axis"/> from <paramref name="origin"/>. The outside is to the right of the
    /// profile's direction when radius is drawn to the right and height up, so a profile that climbs
    /// the axis makes an outward-facing shell. Neighbouring profile segments bending less than
    /// <paramref name="smoothAngle"/> degrees share normals; sharper corners stay crisp.
    /// u runs once around (times <paramref name="uRepeat"/>), v along the profile's length.
    /// </summary>
    public void AddLathe(
        Vector3 origin,
        Vector3 axis,
        ReadOnlySpan<Vector2> profile,
        int segments,
        UvRect uv,
        float smoothAngle = 40f,
        float uRepeat = 1f,
        float startAngle = 0f)
    {
        if (profile.Length < 2 || segments < 3)
        {
            return;
        }

        axis = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, axis);

        // Profile arc length for v, and per-segment 2D outward normals (radius, height).
        var count = profile.Length;
        Span<float> arc = count <= 64 ? stackalloc float[count] : new float[count];
        arc[0] = 0f;
        for (var j = 1; j < count; j++)
        {
            arc[j] = arc[j - 1] + Vector2.Distance(profile[j - 1], profile[j]);
        }

        var total = MathF.Max(arc[count - 1], 1e-6f);
        var cosSmooth = MathF.Cos(smoothAngle * MathF.PI / 180f);
        for (var j = 0; j + 1 < count; j++)
        {
            var d = profile[j + 1] - profile[j];
            if (d.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var segNormal = Vector2.Normalize(new Vector2(d.Y, -d.X));
            var n0 = SmoothedProfileNormal(profile, j, segNormal, cosSmooth, previous: true);
            var n1 = SmoothedProfileNormal(profile, j + 1, segNormal, cosSmooth, previous: false);
            var first = VertexCount;
            for (var i = 0; i <= segments; i++)
            {
                var f = (float)i / segments;
                var angle = startAngle + (f * MathF.Tau);
                var radial = (side * MathF.Cos(angle)) + (up * MathF.Sin(angle));
                for (var e = 0; e < 2; e++)
                {
                    var p = profile[j + e];
                    var pn = e == 0 ? n0 : n1;
                    var normal = Vector3.Normalize((radial * pn.X) + (axis * pn.Y));
                    AddVertex(
                        origin + (radial * p.X) + (axis * p.Y),
                        normal,
                        uv.Lerp(f * uRepeat, arc[j + e] / total));
                }
            }

            for (var i = 0; i < segments; i++)
            {
                var a = first + (i * 2);
                var b = a + 1;
                var c = a + 3;
                var dIndex = a + 2;
                var faceHint = _normals[a] + _normals[b] + _normals[c] + _normals[dIndex];
                AddQuadFacing(a, b, c, dIndex, faceHint);
            }
        }
    }

    /// <summary>
    /// Closed cylinder (or frustum) from <paramref name="start"/> to <paramref name="end"/>, capped at both ends.
    /// </summary>
    public void AddCylinder(Vector3 start, Vector3 end, float startRadius, float endRadius, int segments, UvRect uv, bool caps = true)
    {
        var axis = end - start;
        var length = axis.Length();
        if (length < 1e-6f)
        {
            return;
        }

        Span<Vector2> profile = caps
            ? [new(0f, 0f), new(startRadius, 0f), new(endRadius, length), new(0f, length)]
            : [new(startRadius, 0f), new(endRadius, length)];
        AddLathe(start, axis / length, profile, segments, uv, smoothAngle: 30f);
    }

    /// <summary>
    /// Sphere from a subdivided icosahedron, each vertex pushed out to
    /// <paramref name="radius"/>(direction); faceted (flat-shaded) when <paramref name="flat"/>.
    /// UVs are a planar projection of the direction's x and z into <paramref name="uv"/>.
    /// </summary>
    public void AddIcosphere(Vector3 center, Vector3 scale, int subdivisions, Func<Vector3, float> radius, UvRect uv, bool flat)
    {
        var (dirs, tris) = Icosphere(subdivisions);
        var points = new Vector3[dirs.Count];
        for (var i = 0; i < dirs.Count; i++)
        {
            points[i] = center + (dirs[i] * radius(dirs[i]) * scale);
        }

        Vector2 Uv(Vector3 d) => uv.Lerp((d.X * 0.5f) + 0.5f, (d.Z * 0.5f) + 0.5f);
        if (flat)
        {
            for (var t = 0; t < tris.Count; t += 3)
            {
                var a = tris[t];
                var b = tris[t + 1];
                var c = tris[t + 2];
                var centroid = (points[a] + points[b] + points[c]) / 3f;
                AddFacet(points[a], points[b], points[c], Uv(dirs[a]), Uv(dirs[b]), Uv(dirs[c]), centroid - center);
            }

            return;
        }

        var normals = new Vector3[points.Length];
        for (var t = 0; t < tris.Count; t += 3)
        {
            var a = tris[t];
            var b = tris[t + 1];
            var c = tris[t + 2];
            var n = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
            if (Vector3.Dot(n, points[a] - center) < 0f)
            {
                n = -n;
            }

            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        var first = VertexCount;
        for (var i = 0; i < points.Length; i++)
        {
            AddVertex(points[i], SafeNormalize(normals[i], dirs[i]), Uv(dirs[i]));
        }

        for (var t = 0; t < tris.Count; t += 3)
        {
            var a = first + tris[t];
            var b = first + tris[t + 1];
            var c = first + tris[t + 2];
            AddTriangleFacing(a, b, c, _positions[a] + _positions[b] + _positions[c] - (3f * center));
        }
    }

    /// <summary>Adds a triangle with the winding chosen so that it faces <paramref name="outward"/>.</summary>
    public bool AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        return Vector3.Dot(n, outward) >= 0f ? AddTriangle(a, b, c) : AddTriangle(a, c, b);
    }

    /// <summary>Adds a quad whose corners go round it (either way) so that it faces <paramref name="outward"/>.</summary>
    public void AddQuadFacing(int a, int b, int c, int d, Vector3 outward)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a])
            + Vector3.Cross(_positions[c] - _positions[a], _positions[d] - _positions[a]);
        if (Vector3.Dot(n, outward) >= 0f)
        {
            AddQuad(a, b, c, d);
        }
        else
        {
            AddQuad(a, d, c, b);
        }
    }

    /// <summary>Appends another builder's geometry, transformed, into the same submesh numbers.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform)
    {
        var offset = VertexCount;
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var flips = transform.GetDeterminant() < 0f;
        for (var i = 0; i < other.VertexCount; i++)
        {
            AddVertex(
                Vector3.Transform(other._positions[i], transform),
                SafeNormalize(Vector3.TransformNormal(other._normals[i], normalMatrix), Vector3.UnitY),
                other._uvs[i],
                other._colors[i]);
        }

        var keep = Submesh;
        for (var s = 0; s < other._submeshes.Count; s++)
        {
            Submesh = s;
            var list = other._submeshes[s];
            for (var t = 0; t < list.Count; t += 3)
            {
                if (flips)
                {
                    AddTriangle(offset + list[t], offset + list[t + 2], offset + list[t + 1]);
                }
                else
                {
                    AddTriangle(offset + list[t], offset + list[t + 1], offset + list[t + 2]);
                }
            }
        }

        Submesh = keep;
    }

    /// <summary>Writes everything into a new mesh: channels, submeshes, bounds and tangents.</summary>
    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_positions);
        mesh.SetNormals(_normals);
        mesh.SetUVs(0, _uvs);
        mesh.SetColors(_colors);
        mesh.SubMeshCount = _submeshes.Count;
        for (var s = 0; s < _submeshes.Count; s++)
        {
            mesh.SetTriangles(_submeshes[s], s, calculateBounds: false);
        }

        mesh.RecalculateBounds();
        if (VertexCount > 0)
        {
            mesh.RecalculateTangents();
        }

        return mesh;
    }

    public static float TriangleArea(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() * 0.5f;

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var l = v.LengthSquared();
        return l > 1e-20f ? v / MathF.Sqrt(l) : fallback;
    }

    private static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    private static Vector2 SmoothedProfileNormal(ReadOnlySpan<Vector2> profile, int j, Vector2 segNormal, float cosSmooth, bool previous)
    {
        // The neighbouring segment on the far side of point j (before it for the segment's start, after it for its end).
        var k = previous ? j - 1 : j + 1;
        if (k < 0 || k >= profile.Length)
        {
            return segNormal;
        }

        var d = previous ? profile[j] - profile[k] : profile[k] - profile[j];
        if (d.LengthSquared() < 1e-12f)
        {
            return segNormal;
        }

        var other = Vector2.Normalize(new Vector2(d.Y, -d.X));
        return Vector2.Dot(other, segNormal) >= cosSmooth ? Vector2.Normalize(other + segNormal) : segNormal;
    }

    private static (List<Vector3> Directions, List<int> Triangles) Icosphere(int subdivisions)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var dirs = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < dirs.Count; i++)
        {
            dirs[i] = Vector3.Normalize(dirs[i]);
        }

        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (var s = 0; s < subdivisions; s++)
        {
            var midpoints = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (!midpoints.TryGetValue(key, out var index))
                {
                    index = dirs.Count;
                    dirs.Add(Vector3.Normalize(dirs[a] + dirs[b]));
                    midpoints[key] = index;
                }

                return index;
            }

            var next = new List<int>(tris.Count * 4);
            for (var i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }

            tris = next;
        }

        return (dirs, tris);
    }
}

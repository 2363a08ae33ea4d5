using System.Numerics;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Simple meshes built in code: box, plane, cylinder, sphere. Faces are clockwise as seen from
/// outside (the engine's front faces), with outward normals and UVs from (0, 0) at each face's
/// bottom-left.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>A box centred on the origin; each face has the whole texture.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Quad(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Quad(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Quad(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Quad(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Quad(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        b.Quad(new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z);
        return b.Build(name);
    }

    /// <summary>
    /// A flat grid in the XZ plane facing +Y, centred on the origin, split into cells so lights
    /// and fog vary across it; UV 0..1 over the whole plane.
    /// </summary>
    public static Mesh Plane(float width, float depth, int cells = 8, string name = "Plane")
    {
        cells = Math.Clamp(cells, 1, 200);
        var b = new Builder();
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var u = (float)x / cells;
                var v = (float)z / cells;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }

        var row = cells + 1;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * row) + x;

                // Seen from above with +Z up the screen: bottom-left, top-left, top-right, bottom-right.
                b.Triangle(i, i + row, i + row + 1);
                b.Triangle(i, i + row + 1, i + 1);
            }
        }

        return b.Build(name);
    }

    /// <summary>An upright cylinder centred on the origin, with caps; the side's U runs once around.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32, string name = "Cylinder")
    {
        segments = Math.Clamp(segments, 3, 256);
        var b = new Builder();
        var half = height * 0.5f;
        for (var i = 0; i <= segments; i++)
        {
            var angle = 2f * MathF.PI * i / segments;
            var normal = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            // Angles grow to the left as seen from outside, so U runs the other way to read unmirrored.
            var u = 1f - ((float)i / segments);
            b.Vertex((normal * radius) + new Vector3(0f, -half, 0f), normal, new Vector2(u, 0f));
            b.Vertex((normal * radius) + new Vector3(0f, half, 0f), normal, new Vector2(u, 1f));
        }

        for (var i = 0; i < segments; i++)
        {
            var a = i * 2;
            b.Triangle(a, a + 3, a + 1);
            b.Triangle(a, a + 2, a + 3);
        }

        Cap(b, radius, half, segments, up: true);
        Cap(b, radius, -half, segments, up: false);
        return b.Build(name);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 24, string name = "Sphere")
    {
        segments = Math.Clamp(segments, 4, 128);
        var rings = Math.Max(2, segments / 2);
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var latitude = (-MathF.PI / 2f) + (MathF.PI * r / rings);
            for (var s = 0; s <= segments; s++)
            {
                var longitude = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude));
                b.Vertex(n * radius, n, new Vector2(1f - ((float)s / segments), (float)r / rings));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = (r * row) + s;
                b.Triangle(i, i + row + 1, i + row);
                b.Triangle(i, i + 1, i + row + 1);
            }
        }

        return b.Build(name);
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        var first = centre + 1;
        for (var i = 0; i <= segments; i++)
        {
            var angle = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            b.Vertex((dir * radius) + new Vector3(0f, y, 0f), normal, new Vector2(0.5f + (dir.X * 0.5f), 0.5f + (dir.Z * 0.5f)));
        }

        for (var i = 0; i < segments; i++)
        {
            if (up)
            {
                b.Triangle(centre, first + i, first + i + 1);
            }
            else
            {
                b.Triangle(centre, first + i + 1, first + i);
            }
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _triangles = [];

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        /// <summary>A face with outward normal n and up direction v (seen from outside); right is n × v.</summary>
        public void Quad(Vector3 centre, Vector3 n, Vector3 v, float halfWidth, float halfHeight)
        {
            var u = Vector3.Cross(n, v);
            var bl = Vertex(centre - (u * halfWidth) - (v * halfHeight), n, new Vector2(0f, 0f));
            var tl = Vertex(centre - (u * halfWidth) + (v * halfHeight), n, new Vector2(0f, 1f));
            var tr = Vertex(centre + (u * halfWidth) + (v * halfHeight), n, new Vector2(1f, 1f));
            var br = Vertex(centre + (u * halfWidth) - (v * halfHeight), n, new Vector2(1f, 0f));
            Triangle(bl, tl, tr);
            Triangle(bl, tr, br);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_positions);
            mesh.SetNormals(_normals);
            mesh.SetUVs(0, _uvs);
            mesh.SetTriangles(_triangles, 0);
            return mesh;
        }
    }
}

using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

/// <summary>Small meshes for the hit-search tests, built from explicit corners.</summary>
internal static class PaintMeshes
{
    /// <summary>One triangle per corner triple; each corner gets its own vertex, with UV = (x, y) of the corner.</summary>
    public static Mesh Triangles(params (Vector3 A, Vector3 B, Vector3 C)[] triangles)
    {
        var vertices = new Vector3[triangles.Length * 3];
        var uv = new Vector2[vertices.Length];
        var indices = new int[vertices.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            vertices[i * 3] = triangles[i].A;
            vertices[(i * 3) + 1] = triangles[i].B;
            vertices[(i * 3) + 2] = triangles[i].C;
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            uv[i] = new Vector2(vertices[i].X, vertices[i].Y);
            indices[i] = i;
        }

        return new Mesh("triangles") { Vertices = vertices, UV = uv, Triangles = indices };
    }

    /// <summary>A small triangle in the z = <paramref name="z"/> plane around (x, y).</summary>
    public static (Vector3, Vector3, Vector3) Small(float x, float y, float z, float size = 0.01f) =>
        (new Vector3(x, y, z), new Vector3(x + size, y, z), new Vector3(x, y + size, z));

    /// <summary>Axis-aligned cube of 12 triangles (two per face, 24 vertices).</summary>
    public static Mesh Cube(float half = 1f)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            var start = vertices.Count;
            var centre = normal * half;
            vertices.Add(centre - (right * half) - (up * half));
            vertices.Add(centre + (right * half) - (up * half));
            vertices.Add(centre + (right * half) + (up * half));
            vertices.Add(centre - (right * half) + (up * half));
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh("cube") { Vertices = [.. vertices], UV = [.. uv], Triangles = [.. indices] };
    }

    /// <summary>
    /// A rectangle origin → origin + right + up as two triangles whose UVs span
    /// <paramref name="uvMin"/>..<paramref name="uvMax"/> (u along right, v along up).
    /// </summary>
    public static Mesh Quad(Vector3 origin, Vector3 right, Vector3 up, Vector2 uvMin, Vector2 uvMax) => new("quad")
    {
        Vertices = [origin, origin + right, origin + right + up, origin + up],
        UV = [uvMin, new(uvMax.X, uvMin.Y), uvMax, new(uvMin.X, uvMax.Y)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>A random soup in which every triangle appears twice, so that queries meet exact ties.</summary>
    public static Mesh DuplicatedSoup(int seed, int distinct)
    {
        var random = new Random(seed);
        Vector3 Point() => new((float)random.NextDouble() * 4f, (float)random.NextDouble() * 4f, (float)random.NextDouble() * 4f);
        var corners = new (Vector3, Vector3, Vector3)[distinct * 2];
        for (var i = 0; i < distinct; i++)
        {
            var centre = Point();
            var triangle = (centre, centre + ((Point() - new Vector3(2f)) * 0.3f), centre + ((Point() - new Vector3(2f)) * 0.3f));
            corners[i] = triangle;
            corners[(distinct * 2) - 1 - i] = triangle;
        }

        return Triangles(corners);
    }
}

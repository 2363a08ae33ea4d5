/*
 * Builds the sphere as a latitude and longitude grid, from the +Y pole down, with texture
 * coordinates that follow the grid. RingsFor inverts the triangle-count formula, and its result is
 * meant for Create.
 */
using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench.Paint;

/// <summary>A unit UV sphere of 4 · rings · (rings − 1) triangles (2 · rings segments, no degenerate pole triangles).</summary>
public static class SphereMesh
{
    /// <summary>Rings that give about <paramref name="triangles"/> triangles.</summary>
    public static int RingsFor(int triangles) => (int)MathF.Round(0.5f + MathF.Sqrt(0.25f + (triangles / 4f)));

    /// <summary>
    /// Needs at least 2 rings to yield triangles; 2 rings give 8.
    /// </summary>
    public static Mesh Create(int rings)
    {
        var segments = rings * 2;
        // The extra column repeats the first one's positions with u = 1, so the texture does not
        // run backwards across the seam.
        var vertices = new Vector3[(rings + 1) * (segments + 1)];
        var uv = new Vector2[vertices.Length];
        for (var i = 0; i <= rings; i++)
        {
            var polar = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var azimuth = 2f * MathF.PI * j / segments;
                var index = (i * (segments + 1)) + j;
                vertices[index] = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                uv[index] = new Vector2((float)j / segments, 1f - ((float)i / rings));
            }
        }

        // Slightly generous, as the pole rows add half: 16 rings reserve 3,072 indices and use
        // 2,880.
        var indices = new List<int>(4 * rings * rings * 3);
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = (i * (segments + 1)) + j;
                var b = a + segments + 1;
                // In the top row a and a + 1 share the pole, so this triangle would have no area;
                // the last row likewise drops the one using b and b + 1.
                if (i != 0)
                {
                    indices.AddRange([a, b, a + 1]);
                }

                if (i != rings - 1)
                {
                    indices.AddRange([a + 1, b, b + 1]);
                }
            }
        }

        return new Mesh("sphere") { Vertices = vertices, UV = uv, Triangles = [.. indices] };
    }
}

using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>The renderer's own small meshes and textures.</summary>
internal static class BuiltinMeshes
{
    /// <summary>Two triangles covering clip space (x, y in −1..1), for full-screen passes.</summary>
    public static Mesh ScreenQuad()
    {
        var mesh = new Mesh("Screen Quad");
        mesh.SetVertices([new Vector3(-1f, -1f, 0f), new Vector3(1f, -1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(-1f, 1f, 0f)]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        return mesh;
    }

    /// <summary>A unit square in the XZ plane, centred, facing +Y, UV 0..1.</summary>
    public static Mesh GroundQuad()
    {
        var mesh = new Mesh("Ground Quad");
        mesh.SetVertices([new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(-0.5f, 0f, 0.5f)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetUVs(0, [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)]);
        mesh.SetTriangles([0, 3, 2, 0, 2, 1], 0);
        return mesh;
    }

    /// <summary>
    /// White disc whose alpha falls from the centre to the rim. Small sizes give a hard-edged disc
    /// (the cheap look of low quality levels), larger ones a soft falloff.
    /// </summary>
    public static Texture2D BlobTexture(int size)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: false)
        {
            Name = $"Blob Shadow {size}",
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = size <= 16 ? FilterMode.Point : FilterMode.Bilinear,
        };
        var pixels = texture.GetPixelSpan32();
        var hard = size <= 16;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var a = hard
                    ? (r < 0.85f ? 1f : 0f)
                    : MathF.Max(0f, 1f - r) * MathF.Exp(-r * r * 2.2f) * 1.25f;
                pixels[(y * size) + x] = new Color32(255, 255, 255, Color.ToByte(MathF.Min(a, 1f)));
            }
        }

        texture.Apply(updateMipmaps: false);
        return texture;
    }
}

using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>Materials, textures, masks and scale: what the painters need from the objects they paint.</summary>
public static partial class Vello_Helper
{
    /// <summary>The renderer's shared material in slot <paramref name="materialIndex"/>, or null when there is none.</summary>
    public static Material? GetMaterial(GameObject? gameObject, int materialIndex)
    {
        var renderer = RendererOf(gameObject, materialIndex);
        if (renderer is null)
        {
            return null;
        }

        return materialIndex == 0 ? renderer.SharedMaterial : renderer.SharedMaterials[materialIndex];
    }

    /// <summary>Puts a copy of the slot's material (same name) into the renderer's slot and returns it; null when there is none.</summary>
    public static Material? CloneMaterial(GameObject? gameObject, int materialIndex)
    {
        var renderer = RendererOf(gameObject, materialIndex);
        if (renderer is null)
        {
            return null;
        }

        var materials = renderer.SharedMaterials;
        if (materials[materialIndex] is not { } material)
        {
            return null;
        }

        var copy = new Material(material);
        materials[materialIndex] = copy;
        renderer.SharedMaterials = materials;
        return copy;
    }

    /// <summary>
    /// A copy of a texture, material, mesh or scene object (textures, materials and meshes get
    /// "(Clone)" appended unless <paramref name="keepName"/>); null for null or another kind.
    /// </summary>
    public static T? Clone<T>(T? source, bool keepName = true)
        where T : class
    {
        object? copy = source switch
        {
            Texture2D texture => Named(texture.Copy(), texture.Name, keepName),
            Material material => keepName ? new Material(material) : material.Copy(),
            Mesh mesh => NamedMesh(mesh.Copy(), mesh.Name, keepName),
            GameObject gameObject => NamedObject(GameObject.Instantiate(gameObject), gameObject.Name, keepName),
            _ => null,
        };
        return copy as T;
    }

    /// <summary>Destroys a scene object or component (textures, materials and meshes are plain data and are just let go); null.</summary>
    public static T? Destroy<T>(T? target)
        where T : class
    {
        if (target is EngineObject engineObject && engineObject)
        {
            EngineObject.Destroy(engineObject);
        }

        return null;
    }

    /// <summary>A new texture, or null unless both sizes are positive (and the format and size are accepted).</summary>
    public static Texture2D? CreateTexture(int width, int height, TextureFormat? format, bool mipMaps)
    {
        if (width <= 0 || height <= 0 || format is not { } known)
        {
            return null;
        }

        try
        {
            return new Texture2D(width, height, known, mipMaps);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Error($"Vello_Helper: cannot create a {width}x{height} {known} texture: {e.Message}");
            return null;
        }
    }

    /// <summary>Sets every pixel to <paramref name="color"/> and uploads it when <paramref name="apply"/>; nothing without a texture.</summary>
    public static void ClearTexture(Texture2D? texture, Color color, bool apply = true)
    {
        if (texture is null)
        {
            return;
        }

        texture.Fill(color);
        if (apply)
        {
            texture.Apply();
        }
    }

    /// <summary>The mean of the three world scale factors.</summary>
    public static float GetUniformScale(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var scale = transform.LossyScale;
        return (scale.X + scale.Y + scale.Z) / 3f;
    }

    /// <summary>The hit's texture coordinate in the first or second UV set; (0, 0) for other values.</summary>
    public static Vector2 GetUV(RaycastHit hit, Vello_CoordType coord) => coord switch
    {
        Vello_CoordType.UV1 => hit.TextureCoord,
        Vello_CoordType.UV2 => hit.TextureCoord2,
        _ => Vector2.Zero,
    };

    /// <summary>Whether bit <paramref name="index"/> (modulo 32) of <paramref name="mask"/> is set.</summary>
    public static bool IndexInMask(int index, int mask) => (mask & (1 << index)) != 0;

    /// <summary>The texture format of a creatable format; null for any other value.</summary>
    public static TextureFormat? GetTextureFormat(Vello_Format format) => format switch
    {
        Vello_Format.TruecolorRGBA => TextureFormat.RGBA32,
        Vello_Format.TruecolorRGB => TextureFormat.RGB24,
        Vello_Format.TruecolorA => TextureFormat.Alpha8,
        _ => null,
    };

    /// <summary>The formats a brush can paint into: 8-bit alpha, RGB, RGBA, ARGB and BGRA.</summary>
    public static bool IsWritableFormat(TextureFormat format) =>
        format is TextureFormat.Alpha8 or TextureFormat.RGB24 or TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32;

    private static Renderer? RendererOf(GameObject? gameObject, int materialIndex)
    {
        if (gameObject is null || !gameObject || materialIndex < 0)
        {
            return null;
        }

        var renderer = gameObject.GetComponent<Renderer>();
        return renderer is not null && materialIndex < renderer.MaterialCount ? renderer : null;
    }

    private static Texture2D Named(Texture2D copy, string name, bool keepName)
    {
        if (keepName)
        {
            copy.Name = name;
        }

        return copy;
    }

    private static Mesh NamedMesh(Mesh copy, string name, bool keepName)
    {
        copy.Name = keepName ? name : name + "(Clone)";
        return copy;
    }

    private static GameObject NamedObject(GameObject copy, string name, bool keepName)
    {
        if (keepName)
        {
            copy.Name = name;
        }

        return copy;
    }
}

using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// What a lit draw takes from its material and property block, colour aside: draws that differ
/// only in colour can share an instanced draw, each instance carrying its own colour.
/// </summary>
internal readonly record struct MaterialLook(
    string ShaderName, Texture2D? Texture, Vector4 TexST, float Cutoff, float Gloss, int Cull, bool VertexAlphaOnly)
{
    public bool Unlit => ShaderName.Contains(Material.ShaderUnlit, StringComparison.OrdinalIgnoreCase);

    /// <summary>The look of <paramref name="material"/> with <paramref name="block"/>'s overrides; <paramref name="transparent"/> draws both sides unless the material says otherwise.</summary>
    public static MaterialLook Of(Material material, MaterialPropertyBlock? block, bool transparent)
    {
        var texture = material.MainTexture;
        var gloss = material.HasProperty(Material.GlossinessProperty) ? material.GetFloat(Material.GlossinessProperty) : 0.1f;
        if (block is not null)
        {
            if (block.TryGetTexture(Material.MainTextureProperty, out var overrideTexture))
            {
                texture = overrideTexture;
            }

            if (block.TryGetFloat(Material.GlossinessProperty, out var overrideGloss))
            {
                gloss = overrideGloss;
            }
        }

        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        return new MaterialLook(
            material.ShaderName,
            texture,
            new Vector4(scale.X, scale.Y, offset.X, offset.Y),
            material.HasProperty(Material.CutoffProperty) ? material.GetFloat(Material.CutoffProperty) : 0f,
            gloss,
            material.HasProperty(Material.CullProperty) ? (int)material.GetFloat(Material.CullProperty) : (transparent ? 0 : 2),
            material.IsKeywordEnabled(Material.VertexAlphaOnlyKeyword));
    }

    /// <summary>The colour a draw of <paramref name="material"/> with <paramref name="block"/> is tinted with.</summary>
    public static Color ColorOf(Material material, MaterialPropertyBlock? block) =>
        block is not null && block.TryGetColor(Material.ColorProperty, out var overrideColor) ? overrideColor : material.Color;
}

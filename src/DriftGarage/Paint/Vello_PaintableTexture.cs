using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// One paintable texture of a <see cref="Vello_Paintable"/>: a texture property of one of the
/// object's materials, the UV set strokes use on it, and the painter that paints into it.
/// </summary>
public sealed class Vello_PaintableTexture
{
    public Vello_Group Group;

    public int MaterialIndex;

    public string TextureName = Material.MainTextureProperty;

    public Vello_CoordType Coord = Vello_CoordType.UV1;

    /// <summary>Gives the object its own copy of the material and texture at start-up.</summary>
    public bool DuplicateOnAwake;

    /// <summary>Creates a fresh texture at start-up.</summary>
    public bool CreateOnAwake;

    public int CreateWidth = 512;

    public int CreateHeight = 512;

    public Vello_Format CreateFormat = Vello_Format.TruecolorRGBA;

    public Color CreateColor = Color.White;

    public bool CreateMipMaps = true;

    /// <summary>Material keyword switched on after a texture is created; null or empty for none.</summary>
    public string? CreateKeyword;

    private Vello_Painter? painter;

    public Vello_Painter? Painter => painter;

    /// <summary>Slot start-up: duplicates or creates the texture as asked, then points the painter at it.</summary>
    /// <exception cref="InvalidOperationException">The slot's texture is in a format that cannot be painted.</exception>
    public void PrepareSlot(GameObject gameObject)
    {
        if (DuplicateOnAwake && Vello_Helper.CloneMaterial(gameObject, MaterialIndex) is { } copy && copy.GetTexture(TextureName) is { } texture)
        {
            copy.SetTexture(TextureName, Vello_Helper.Clone(texture, keepName: true));
        }

        if (CreateOnAwake && CreateWidth > 0 && CreateHeight > 0 && Vello_Helper.GetMaterial(gameObject, MaterialIndex) is { } material)
        {
            var created = Vello_Helper.CreateTexture(CreateWidth, CreateHeight, Vello_Helper.GetTextureFormat(CreateFormat), CreateMipMaps);
            if (material.GetTexture(TextureName) is not null)
            {
                Log.Warning($"There is already a texture in this texture slot, maybe set it to null to save memory? ({gameObject.Name})");
            }

            Vello_Helper.ClearTexture(created, CreateColor, apply: true);
            material.SetTexture(TextureName, created);
            if (!string.IsNullOrEmpty(CreateKeyword))
            {
                material.EnableKeyword(CreateKeyword);
            }
        }

        UpdateTexture(gameObject);
    }

    /// <summary>Points the painter (created when missing) at the material's texture under <see cref="TextureName"/>.</summary>
    public void UpdateTexture(GameObject gameObject)
    {
        painter ??= new Vello_Painter();
        painter.SetCanvas(gameObject, TextureName, MaterialIndex);
    }

    public void Paint(Vello_Brush? brush, Vector2 uv) => painter?.Paint(brush, uv);
}

namespace DriftGarage.Paint;

/// <summary>Seam bleed for the painted slots, made from the mesh's charts when first needed.</summary>
public sealed partial class Vello_Paintable
{
    /// <summary>
    /// Gives every slot painting an RGBA32 texture a seam bleed that fits the current mesh and
    /// texture, building one only when the mesh, the UV set, the texture size or its placement
    /// changed since the last; cheap to call before every stamp.
    /// </summary>
    public void PrepareSeamBleed()
    {
        if (Textures is null || tree is not { IsReady: true } mesh)
        {
            return;
        }

        for (var i = Textures.Count - 1; i >= 0; i--)
        {
            if (Textures[i]?.Painter is not { Canvas: { } canvas } painter)
            {
                continue;
            }

            var slot = Textures[i]!;
            if (canvas.Format != Platform.Rendering.TextureFormat.RGBA32)
            {
                painter.SeamBleed = null;
            }
            else if (painter.SeamBleed is not { } bleed || !bleed.Fits(mesh.mesh, mesh.vertexCount, slot.Coord, canvas, painter.Tiling, painter.Offset))
            {
                painter.SeamBleed = Vello_SeamBleed.Build(mesh.triangles, slot.Coord, canvas.Width, canvas.Height, painter.Tiling, painter.Offset, mesh.mesh, mesh.vertexCount);
            }
        }
    }
}

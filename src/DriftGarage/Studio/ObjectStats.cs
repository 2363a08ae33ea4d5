using DriftGarage.Platform.Rendering;

namespace DriftGarage.Studio;

/// <summary>A part's renderer and its material array, into which chosen options are written.</summary>
public sealed class ObjectStats
{
    public Material?[] StartMaterials = [];
    public Renderer? _ObjRenderer;

    public ObjectStats(Renderer? renderer)
    {
        if (renderer is null)
        {
            return;
        }

        _ObjRenderer = renderer;
        StartMaterials = renderer.SharedMaterials;
    }
}

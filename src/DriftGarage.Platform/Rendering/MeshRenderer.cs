/*
 * Finds the filter on its own object on first use and caches it until destroyed or cloned.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = GameObject.GetComponent<MeshFilter>();
            }

            // Reading Mesh instead would make the filter take its own copy.
            return _filter?.SharedMesh;
        }
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        // Forces a fresh lookup on the clone's own object.
        _filter = null;
    }
}

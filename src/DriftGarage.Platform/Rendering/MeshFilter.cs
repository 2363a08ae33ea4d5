using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Behaviour
{
    private Mesh? _mesh;
    private bool _owned;

    /// <summary>The mesh as assigned, shared with whoever else uses it.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _owned = false;
        }
    }

    /// <summary>
    /// This filter's own copy of its mesh, made on first access so edits change this object only;
    /// a mesh set here counts as its own and is returned as is.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is not null && !_owned)
            {
                _mesh = _mesh.Copy();
                _owned = true;
            }

            return _mesh;
        }

        set
        {
            _mesh = value;
            _owned = true;
        }
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();

        // An owned mesh edited through one object must not show up on its copy.
        _owned = false;
    }
}

using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// Draws a prop with its coarser mesh while the main camera is beyond the quality's
/// <see cref="QualityProfile.FarMeshDistance"/> from it, and with its full mesh otherwise. On a
/// software rasteriser every triangle costs the frame, and a far prop's detail is smaller than a pixel.
/// </summary>
public sealed class FarMesh : Behaviour
{
    public Mesh? Near { get; set; }

    public Mesh? Far { get; set; }

    private MeshFilter? _filter;

    protected override void Awake() => _filter = GetComponent<MeshFilter>();

    protected override void LateUpdate()
    {
        if (_filter is null || Near is null)
        {
            return;
        }

        var reach = QualityProfile.Current.FarMeshDistance;
        var camera = Camera.Main;
        var far = Far is not null && reach > 0f && camera is not null
            && (camera.Transform.Position - Transform.Position).LengthSquared() > reach * reach;
        var mesh = far ? Far! : Near;
        if (!ReferenceEquals(_filter.SharedMesh, mesh))
        {
            _filter.SharedMesh = mesh;
        }
    }
}

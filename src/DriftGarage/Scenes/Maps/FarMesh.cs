using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// Draws a prop with its coarser mesh while the main camera is farther than the quality's
/// <see cref="QualityProfile.FarMeshDistance"/> (times <see cref="DistanceScale"/>) from the
/// nearest point of its bounds, and with its full mesh otherwise. On a software rasteriser every
/// triangle costs the frame, and a far prop's detail is smaller than a pixel.
/// </summary>
public sealed class FarMesh : Behaviour
{
    public Mesh? Near { get; set; }

    public Mesh? Far { get; set; }

    /// <summary>For big pieces whose detail stays visible farther off, such as ground.</summary>
    public float DistanceScale { get; set; } = 1f;

    private MeshFilter? _filter;
    private MeshRenderer? _renderer;

    protected override void Awake()
    {
        _filter = GetComponent<MeshFilter>();
        _renderer = GetComponent<MeshRenderer>();
    }

    protected override void LateUpdate()
    {
        if (_filter is null || Near is null)
        {
            return;
        }

        var reach = QualityProfile.Current.FarMeshDistance * DistanceScale;
        var camera = Camera.Main;
        var far = Far is not null && reach > 0f && camera is not null && DistanceSquared(camera.Transform.Position) > reach * reach;
        var mesh = far ? Far! : Near;
        if (!ReferenceEquals(_filter.SharedMesh, mesh))
        {
            _filter.SharedMesh = mesh;
        }
    }

    /// <summary>From <paramref name="point"/> to the drawn bounds (the full mesh's; both meshes cover the same box).</summary>
    public float DistanceSquared(System.Numerics.Vector3 point)
    {
        if (_renderer is null)
        {
            return (point - Transform.Position).LengthSquared();
        }

        var bounds = _renderer.Bounds;
        var closest = System.Numerics.Vector3.Clamp(point, bounds.Min, bounds.Max);
        return (point - closest).LengthSquared();
    }
}

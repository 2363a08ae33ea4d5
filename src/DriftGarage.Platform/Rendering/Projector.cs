using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Throws its material's colour (times its main texture, when it has one) along its forward onto
/// the surfaces in front of it, as a soft additive pool that fades towards the edge of its cone
/// and towards its far plane: the cars' underglow. Its material's colour can change every frame.
/// </summary>
public sealed class Projector : Behaviour
{
    internal static readonly ComponentRegistry<Projector> Registry = new();

    private float _fieldOfView = 60f;
    private float _orthographicSize = 1f;
    private float _near = 0.1f;
    private float _far = 5f;
    private float _aspect = 1f;

    public Material? Material { get; set; }

    /// <summary>Full cone angle in degrees (perspective projectors).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 179f) : _fieldOfView;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the projected box (orthographic projectors).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 0f ? value : _orthographicSize;
    }

    public float AspectRatio
    {
        get => _aspect;
        set => _aspect = float.IsFinite(value) && value > 0f ? value : _aspect;
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 0f ? value : _near;
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > 0f ? value : _far;
    }

    /// <summary>Layers the projector does not light (bit per layer; none by default).</summary>
    public int IgnoreLayers { get; set; }

    /// <summary>Scales the pool's brightness.</summary>
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => Registry.Add(this);

    protected internal override void OnDisable() => Registry.Remove(this);
}

using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// A soft dark disc in its transform's local XZ plane (scaled by the transform), drawn over the
/// opaque scene: the cheap shadow under a car or a prop. Whatever owns it moves and tilts the
/// transform; the disc only draws.
/// </summary>
public sealed class BlobShadowRenderer : Behaviour
{
    internal static readonly ComponentRegistry<BlobShadowRenderer> Registry = new();

    private float _size = 1f;
    private float _opacity = 0.6f;

    /// <summary>Diameter in the transform's local units.</summary>
    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) && value >= 0f ? value : _size;
    }

    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _opacity;
    }

    protected internal override void OnEnable() => Registry.Add(this);

    protected internal override void OnDisable() => Registry.Remove(this);
}

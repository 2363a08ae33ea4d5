using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// A light the lit shader adds up every frame, so colour, intensity and direction changes show
/// at once. The first enabled directional light is the sun (and casts the shadow map); up to
/// <see cref="MaxPointLights"/> point lights nearest the camera are used.
/// </summary>
public sealed class Light : Behaviour
{
    public const int MaxPointLights = 4;

    internal static readonly ComponentRegistry<Light> Registry = new();

    private float _range = 10f;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded out.</summary>
    public float Range
    {
        get => _range;
        set => _range = float.IsFinite(value) && value > 0f ? value : _range;
    }

    /// <summary>Whether a directional light casts the shadow map (when the quality level has one).</summary>
    public bool Shadows { get; set; } = true;

    protected internal override void OnEnable() => Registry.Add(this);

    protected internal override void OnDisable() => Registry.Remove(this);
}

using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Missions;

/// <summary>
/// Makes the lit gate pulse so it reads as "drive here" from afar: its glowing parts swing
/// between their colour and a brighter one, and its light breathes with them. Allocates nothing
/// per frame.
/// </summary>
public sealed class CheckpointGlow : Behaviour
{
    /// <summary>Pulses per second.</summary>
    public float Rate = 1.4f;

    public Color BaseColor = new(1f, 0.55f, 0.1f, 1f);

    /// <summary>The parts that glow; collected from the children when left empty.</summary>
    public Renderer[] Glowing = [];

    public Light? Lamp;

    public float LampIntensity = 1.6f;

    private readonly MaterialPropertyBlock _block = new();

    /// <summary>0 at the dimmest point of the pulse, 1 at the brightest.</summary>
    public float Level { get; private set; }

    protected override void Awake()
    {
        if (Glowing.Length == 0)
        {
            Glowing = GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        }
    }

    protected override void Update()
    {
        Level = 0.5f + (0.5f * MathF.Sin(Time.TimeSinceStart * Rate * 2f * MathF.PI));
        var brightness = 0.65f + (0.35f * Level);
        var whiten = 0.35f * Level;
        var color = new Color(
            (BaseColor.R * brightness) + ((1f - BaseColor.R) * whiten),
            (BaseColor.G * brightness) + ((1f - BaseColor.G) * whiten),
            (BaseColor.B * brightness) + ((1f - BaseColor.B) * whiten),
            BaseColor.A);
        for (var k = 0; k < Glowing.Length; k++)
        {
            var renderer = Glowing[k];
            if (renderer == null)
            {
                continue;
            }

            // Keep each part's own alpha (the beacon is see-through).
            var partAlpha = renderer.SharedMaterial is { } material ? material.Color.A : 1f;
            _block.SetColor(Material.ColorProperty, color with { A = partAlpha });
            renderer.SetPropertyBlock(_block);
        }

        if (Lamp != null)
        {
            Lamp.Intensity = LampIntensity * (0.55f + (0.45f * Level));
        }
    }
}

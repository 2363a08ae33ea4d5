using System.Numerics;

namespace DriftGarage.Content.Cars;

/// <summary>
/// Everything that makes one car model's body: proportions, side profile, greenhouse, plan-view
/// rounding, wheels and trim. Lengths are metres in the car's frame: x to the right, y up from the
/// ground under the tyres, z forward with 0 midway between the axles.
/// </summary>
/// <remarks>
/// The body is a loft of cross-sections along z. Its lower body follows <see cref="Deck"/> (the
/// centreline height of tail, boot, belt line, bonnet and nose, from the rear end to the front
/// end); the greenhouse rises above it between <see cref="RearBaseZ"/> and <see cref="CowlZ"/>
/// along <see cref="Roof"/>. Profiles are smoothed by corner cutting, so a few control points make
/// a rounded shape.
/// </remarks>
public sealed class CarShape
{
    /// <summary>Identifier used for cache keys, stored paint and the palette ("Hatchback", ...).</summary>
    public required string Name { get; init; }

    public required string DisplayName { get; init; }

    /// <summary>Body width without the hips and mirrors.</summary>
    public float Width { get; init; } = 1.75f;

    public float WheelBase { get; init; } = 2.5f;

    public float FrontOverhang { get; init; } = 0.8f;

    public float RearOverhang { get; init; } = 0.7f;

    public float WheelRadius { get; init; } = 0.31f;

    public float WheelWidth { get; init; } = 0.2f;

    /// <summary>Number of spokes of the rims.</summary>
    public int WheelSpokes { get; init; } = 5;

    /// <summary>Gap between tyre and wheel arch.</summary>
    public float ArchGap { get; init; } = 0.04f;

    /// <summary>Height of the body's underside (sill) above the ground.</summary>
    public float SillHeight { get; init; } = 0.22f;

    /// <summary>Centreline top of the lower body, (z, y) from <see cref="RearZ"/> to <see cref="FrontZ"/>.</summary>
    public required Vector2[] Deck { get; init; }

    /// <summary>
    /// Roof centreline (z, y) from <see cref="RearBaseZ"/> to <see cref="CowlZ"/>; the heights of
    /// the first and last point are replaced by the deck height there.
    /// </summary>
    public required Vector2[] Roof { get; init; }

    /// <summary>Where the greenhouse meets the deck at the back (rear window or cab back base).</summary>
    public float RearBaseZ { get; init; }

    /// <summary>Rear edge of the flat roof (top of the rear window).</summary>
    public float RoofRearZ { get; init; }

    /// <summary>Front edge of the roof (top of the windscreen).</summary>
    public float RoofFrontZ { get; init; }

    /// <summary>Base of the windscreen.</summary>
    public float CowlZ { get; init; }

    /// <summary>
    /// When positive, the roof's corners round off within about this distance (a square cab);
    /// zero lets the smoothing round the whole roof line.
    /// </summary>
    public float RoofCornerReach { get; init; }

    /// <summary>Whether the greenhouse's back slope is glass (false: a body-coloured engine cover or panel).</summary>
    public bool RearWindow { get; init; } = true;

    public CarWindowOpening[] SideWindows { get; init; } = [];

    /// <summary>z positions of vertical door gaps drawn on the flanks.</summary>
    public float[] DoorLines { get; init; } = [];

    /// <summary>How far the greenhouse base stands in from the flank.</summary>
    public float GreenhouseInset { get; init; } = 0.12f;

    /// <summary>How much narrower the roof is than the greenhouse base, each side.</summary>
    public float Tumblehome { get; init; } = 0.14f;

    public float PillarWidth { get; init; } = 0.07f;

    /// <summary>Drop of the deck from centreline to flank.</summary>
    public float DeckCrown { get; init; } = 0.035f;

    /// <summary>Extra drop of the roof from centre to edge.</summary>
    public float RoofBow { get; init; } = 0.04f;

    /// <summary>Radius of the rounded edge between deck and flank.</summary>
    public float ShoulderRadius { get; init; } = 0.06f;

    /// <summary>Plan-view radius of the front corners.</summary>
    public float FrontCornerRadius { get; init; } = 0.3f;

    /// <summary>Plan-view radius of the rear corners.</summary>
    public float RearCornerRadius { get; init; } = 0.25f;

    /// <summary>Extra half-width around the front axle (flared arches).</summary>
    public float FrontHip { get; init; }

    /// <summary>Extra half-width around the rear axle (haunches).</summary>
    public float RearHip { get; init; }

    /// <summary>Deck faces in front of this z that face forward more than up belong to the front chart.</summary>
    public float NoseZoneStart { get; init; } = float.NaN;

    /// <summary>Deck faces behind this z that face backward more than up belong to the back chart.</summary>
    public float TailZoneEnd { get; init; } = float.NaN;

    /// <summary>Open load bed (pickup): recessed by <see cref="BedDepth"/> between these z.</summary>
    public float BedFrontZ { get; init; }

    public float BedRearZ { get; init; }

    public float BedDepth { get; init; }

    /// <summary>Height of the headlights' centres.</summary>
    public float HeadlightHeight { get; init; } = 0.65f;

    /// <summary>Headlight lens size (width, height).</summary>
    public Vector2 HeadlightSize { get; init; } = new(0.28f, 0.11f);

    /// <summary>Distance from the flank to the outer edge of each headlight.</summary>
    public float HeadlightInset { get; init; } = 0.12f;

    public float TaillightHeight { get; init; } = 0.8f;

    public Vector2 TaillightSize { get; init; } = new(0.3f, 0.1f);

    public float TaillightInset { get; init; } = 0.1f;

    public CarSpoiler Spoiler { get; init; }

    public bool HoodScoop { get; init; }

    public bool RoofScoop { get; init; }

    public bool ChromeBumpers { get; init; }

    public bool FrontSplitter { get; init; }

    public bool MudFlaps { get; init; }

    public int Exhausts { get; init; } = 1;

    public CarLiveryStyle Livery { get; init; }

    public float FrontAxleZ => WheelBase * 0.5f;

    public float RearAxleZ => -WheelBase * 0.5f;

    /// <summary>z of the nose (front end of the body).</summary>
    public float FrontZ => FrontAxleZ + FrontOverhang;

    /// <summary>z of the tail (rear end of the body).</summary>
    public float RearZ => RearAxleZ - RearOverhang;

    public float Length => FrontZ - RearZ;

    public float ArchRadius => WheelRadius + ArchGap;

    public WheelSpec Wheel => new(WheelRadius, WheelWidth, Spokes: WheelSpokes);

    public override string ToString() => Name;
}

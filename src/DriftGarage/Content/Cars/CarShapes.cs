/*
 * Builds the fleet's body descriptions once, when the class is initialised, and shares the same
 * instances with every caller. Each Make method derives the nose and tail z from its wheelbase and
 * overhangs, then fills a CarShape whose unset properties keep that class's defaults. Static
 * initialisers run in textual order, so All must stay below the model properties it lists, or it
 * would capture nulls. Find searches All, so a model missing from that list cannot be found by
 * name. A new model also needs a case in CarPalette, otherwise it gets the neutral grey.
 */
using System.Numerics;

namespace DriftGarage.Content.Cars;

/// <summary>
/// The car models of the fleet. Each shape's profile points are written against its own nose
/// (f) and tail (r) z so that the numbers read as distances along the body.
/// </summary>
public static class CarShapes
{
    /// <summary>Small five-door city hatch: short bonnet, tall cabin, upright hatch.</summary>
    public static CarShape Hatchback { get; } = MakeHatchback();

    /// <summary>Two-door coupé: long bonnet, low fastback roof, short boot.</summary>
    public static CarShape Coupe { get; } = MakeCoupe();

    /// <summary>Big muscle car: long flat bonnet with scoop, fastback, ducktail, chrome bumpers.</summary>
    public static CarShape Muscle { get; } = MakeMuscle();

    /// <summary>Single-cab pickup: tall and square, open load bed, big wheels.</summary>
    public static CarShape Pickup { get; } = MakePickup();

    /// <summary>Mid-engined supercar: wedge nose, cab-forward canopy, wide haunches, rear wing.</summary>
    public static CarShape Supercar { get; } = MakeSupercar();

    /// <summary>Panel van: tall box body, steep windscreen, windows only on the cab.</summary>
    public static CarShape Van { get; } = MakeVan();

    /// <summary>Rally hatch: raised, flared arches, wing, mud flaps and roof scoop.</summary>
    public static CarShape Rally { get; } = MakeRally();

    /// <summary>Every model, in showroom order.</summary>
    public static IReadOnlyList<CarShape> All { get; } = [Hatchback, Coupe, Muscle, Pickup, Supercar, Van, Rally];

    /// <summary>The model called <paramref name="name"/> (case-insensitive), or null.</summary>
    public static CarShape? Find(string? name)
    {
        // A linear scan in showroom order returns the first match, so names must stay distinct
        // even when case is ignored. Only Name is compared: "hatchback" finds the Hatchback, while
        // its display name "City Hatch" finds nothing.
        foreach (var shape in All)
        {
            // The static Equals accepts null, so a null name matches no model and falls through to
            // the null result instead of throwing.
            if (string.Equals(shape.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                // Callers get the shared instance with its canonical spelling. CarPalette matches
                // names case-sensitively, so look up colours with this shape's Name rather than
                // with the text that was searched for.
                return shape;
            }
        }

        return null;
    }

    /// <summary>
    /// The front window ends at the cowl, 0.78, and the two side windows leave a gap from -0.06 to
    /// 0.02. The middle door line at -0.02 is the centre of that gap, so move the three numbers
    /// together.
    /// </summary>
    private static CarShape MakeHatchback()
    {
        // These constants feed both the profile points and the WheelBase and overhang properties.
        // Keeping one source for both makes the ends of the deck agree with the FrontZ and RearZ
        // that CarShape computes.
        const float wb = 2.45f, fo = 0.78f, ro = 0.60f;
        // Same sums as CarShape.FrontZ and RearZ: f = 1.225 + 0.78 = 2.005 and r = -1.225 - 0.60 =
        // -1.825, a length of 3.83 m. Points written from f or r follow a change of overhang, but
        // plain numbers such as -0.6 or 1.55 stay put, so check that the deck's z values still
        // ascend.
        const float f = (wb / 2) + fo, r = -(wb / 2) - ro;
        // The zero heights at both ends of Roof are placeholders, since the deck height replaces
        // them. Their z values still count and must equal RearBaseZ and CowlZ; likewise the two
        // inner roof points repeat RoofRearZ and RoofFrontZ.
        return new CarShape
        {
            Name = "Hatchback",
            DisplayName = "City Hatch",
            Width = 1.72f,
            WheelBase = wb,
            FrontOverhang = fo,
            RearOverhang = ro,
            WheelRadius = 0.29f,
            WheelWidth = 0.19f,
            WheelSpokes = 4,
            SillHeight = 0.24f,
            Deck = [new(r, 0.62f), new(r + 0.04f, 0.86f), new(r + 0.14f, 0.93f), new(-0.6f, 0.92f), new(0.78f, 0.93f), new(1.55f, 0.86f), new(f - 0.15f, 0.79f), new(f, 0.6f)],
            RearBaseZ = r + 0.1f,
            RoofRearZ = -1.3f,
            RoofFrontZ = -0.05f,
            CowlZ = 0.78f,
            Roof = [new(r + 0.1f, 0f), new(-1.3f, 1.44f), new(-0.05f, 1.47f), new(0.78f, 0f)],
            SideWindows = [new(-1.18f, -0.06f), new(0.02f, 0.78f)],
            DoorLines = [-0.85f, -0.02f, 0.86f],
            GreenhouseInset = 0.1f,
            Tumblehome = 0.13f,
            DeckCrown = 0.03f,
            RoofBow = 0.03f,
            FrontCornerRadius = 0.28f,
            RearCornerRadius = 0.2f,
            HeadlightHeight = 0.7f,
            HeadlightSize = new Vector2(0.26f, 0.12f),
            HeadlightInset = 0.06f,
            TaillightHeight = 0.8f,
            TaillightSize = new Vector2(0.1f, 0.22f),
            TaillightInset = 0.03f,
            Livery = CarLiveryStyle.Pinstripe,
        };
    }

    /// <summary>
    /// The greenhouse ends well ahead of the tail, which is what gives this model a boot: the rear
    /// window comes down at -1.6 while the body runs on to -2.18. A single side window spans the
    /// cabin on each flank.
    /// </summary>
    private static CarShape MakeCoupe()
    {
        const float wb = 2.6f, fo = 0.92f, ro = 0.88f;
        // f = 1.3 + 0.92 = 2.22 and r = -1.3 - 0.88 = -2.18. With the cowl at 0.52, the bonnet
        // takes 1.70 m of the 4.40 m length.
        const float f = (wb / 2) + fo, r = -(wb / 2) - ro;
        return new CarShape
        {
            Name = "Coupe",
            DisplayName = "GT Coupé",
            Width = 1.8f,
            WheelBase = wb,
            FrontOverhang = fo,
            RearOverhang = ro,
            WheelRadius = 0.32f,
            WheelWidth = 0.22f,
            WheelSpokes = 5,
            SillHeight = 0.2f,
            Deck = [new(r, 0.64f), new(r + 0.05f, 0.86f), new(r + 0.2f, 0.94f), new(-1.5f, 0.94f), new(0.52f, 0.88f), new(1.7f, 0.8f), new(f - 0.17f, 0.7f), new(f, 0.5f)],
            RearBaseZ = -1.6f,
            RoofRearZ = -0.95f,
            RoofFrontZ = -0.25f,
            CowlZ = 0.52f,
            Roof = [new(-1.6f, 0f), new(-0.95f, 1.3f), new(-0.25f, 1.32f), new(0.52f, 0f)],
            SideWindows = [new(-1.3f, 0.5f)],
            DoorLines = [-0.55f, 0.72f],
            GreenhouseInset = 0.12f,
            Tumblehome = 0.15f,
            FrontCornerRadius = 0.32f,
            RearCornerRadius = 0.28f,
            HeadlightHeight = 0.66f,
            HeadlightSize = new Vector2(0.34f, 0.09f),
            HeadlightInset = 0.05f,
            TaillightHeight = 0.8f,
            TaillightSize = new Vector2(0.36f, 0.08f),
            TaillightInset = 0.06f,
            Spoiler = CarSpoiler.Lip,
            Exhausts = 2,
            Livery = CarLiveryStyle.SideSwoosh,
        };
    }

    /// <summary>
    /// The ducktail is part of the deck profile, not a spoiler: the line rises to 1.0 at r + 0.18
    /// and drops to 0.98 at r + 0.45. Spoiler therefore stays at None, and flattening those points
    /// would remove the tail's kick.
    /// </summary>
    private static CarShape MakeMuscle()
    {
        const float wb = 2.75f, fo = 1.02f, ro = 1.0f;
        // f = 1.375 + 1.02 = 2.395 and r = -1.375 - 1.0 = -2.375, so the body is 4.77 m long.
        const float f = (wb / 2) + fo, r = -(wb / 2) - ro;
        // Hips are added per side, so the 0.035 rear hip widens the 1.9 m body to 1.97 m around
        // the rear axle.
        return new CarShape
        {
            Name = "Muscle",
            DisplayName = "V8 Muscle",
            Width = 1.9f,
            WheelBase = wb,
            FrontOverhang = fo,
            RearOverhang = ro,
            WheelRadius = 0.34f,
            WheelWidth = 0.27f,
            WheelSpokes = 5,
            SillHeight = 0.22f,
            Deck = [new(r, 0.66f), new(r + 0.04f, 0.94f), new(r + 0.18f, 1.0f), new(r + 0.45f, 0.98f), new(-1.2f, 0.97f), new(0.38f, 0.96f), new(1.9f, 0.93f), new(f - 0.14f, 0.87f), new(f, 0.64f)],
            RearBaseZ = -1.95f,
            RoofRearZ = -0.95f,
            RoofFrontZ = -0.4f,
            CowlZ = 0.38f,
            Roof = [new(-1.95f, 0f), new(-0.95f, 1.32f), new(-0.4f, 1.34f), new(0.38f, 0f)],
            SideWindows = [new(-1.3f, 0.34f)],
            DoorLines = [-0.75f, 0.62f],
            GreenhouseInset = 0.14f,
            Tumblehome = 0.14f,
            FrontCornerRadius = 0.18f,
            RearCornerRadius = 0.18f,
            FrontHip = 0.01f,
            RearHip = 0.035f,
            HeadlightHeight = 0.7f,
            HeadlightSize = new Vector2(0.2f, 0.14f),
            HeadlightInset = 0.08f,
            TaillightHeight = 0.84f,
            TaillightSize = new Vector2(0.42f, 0.09f),
            TaillightInset = 0.05f,
            HoodScoop = true,
            ChromeBumpers = true,
            Exhausts = 2,
            Livery = CarLiveryStyle.TwinStripes,
        };
    }

    /// <summary>
    /// The cab back climbs from the deck at -0.62 to the roof at -0.56, almost upright.
    /// RoofCornerReach limits the smoothing to about 0.07 m around the corners; left at zero, the
    /// whole roof line would be rounded and the square cab lost.
    /// </summary>
    private static CarShape MakePickup()
    {
        const float wb = 3.2f, fo = 0.95f, ro = 1.15f;
        // f = 1.6 + 0.95 = 2.55 and r = -1.6 - 1.15 = -2.75. The bed's rear end is tied to r,
        // giving -2.68 and a tailgate 0.07 m thick, whereas its front end at -0.72 is fixed 0.1 m
        // behind the cab.
        const float f = (wb / 2) + fo, r = -(wb / 2) - ro;
        // The bed floor lies at about 1.18 - 0.32 = 0.86, just above the top of the wheel arches
        // at 0.4 + 0.44 = 0.84. Check that margin before deepening the bed or enlarging the
        // wheels.
        return new CarShape
        {
            Name = "Pickup",
            DisplayName = "Ranch Pickup",
            Width = 1.96f,
            WheelBase = wb,
            FrontOverhang = fo,
            RearOverhang = ro,
            WheelRadius = 0.4f,
            WheelWidth = 0.28f,
            WheelSpokes = 6,
            SillHeight = 0.5f,
            Deck = [new(r, 1.08f), new(r + 0.05f, 1.17f), new(-1.2f, 1.18f), new(1.0f, 1.17f), new(1.8f, 1.14f), new(2.3f, 1.1f), new(f - 0.1f, 1.02f), new(f, 0.96f)],
            RearBaseZ = -0.62f,
            RoofRearZ = -0.56f,
            RoofFrontZ = 0.45f,
            CowlZ = 1.1f,
            Roof = [new(-0.62f, 0f), new(-0.56f, 1.86f), new(0.45f, 1.88f), new(1.1f, 0f)],
            RoofCornerReach = 0.07f,
            SideWindows = [new(-0.48f, 1.06f)],
            DoorLines = [-0.66f, 1.12f],
            BedFrontZ = -0.72f,
            BedRearZ = r + 0.07f,
            BedDepth = 0.32f,
            GreenhouseInset = 0.12f,
            Tumblehome = 0.12f,
            DeckCrown = 0.025f,
            RoofBow = 0.02f,
            FrontCornerRadius = 0.15f,
            RearCornerRadius = 0.08f,
            HeadlightHeight = 0.9f,
            HeadlightSize = new Vector2(0.3f, 0.14f),
            HeadlightInset = 0.05f,
            TaillightHeight = 0.95f,
            TaillightSize = new Vector2(0.1f, 0.28f),
            TaillightInset = 0.02f,
            ChromeBumpers = true,
            Livery = CarLiveryStyle.TwoTone,
        };
    }

    /// <summary>
    /// The rear slope runs from -1.75 to -0.55 but is body-coloured, because RearWindow is false.
    /// DeckCrown is negative here, so the deck rises 0.02 m from centreline to flank instead of
    /// falling.
    /// </summary>
    private static CarShape MakeSupercar()
    {
        const float wb = 2.65f, fo = 1.0f, ro = 0.95f;
        // f = 1.325 + 1.0 = 2.325 and r = -1.325 - 0.95 = -2.275. The wedge comes from the deck
        // heights, which fall from 0.94 near the tail to 0.38 at the nose.
        const float f = (wb / 2) + fo, r = -(wb / 2) - ro;
        // Ten spokes is above the six at which WheelBuilder switches to thinner ones, a tenth of
        // the rim radius each, and within its limit of twelve.
        return new CarShape
        {
            Name = "Supercar",
            DisplayName = "Veloce",
            Width = 1.96f,
            WheelBase = wb,
            FrontOverhang = fo,
            RearOverhang = ro,
            WheelRadius = 0.33f,
            WheelWidth = 0.28f,
            WheelSpokes = 10,
            ArchGap = 0.03f,
            SillHeight = 0.12f,
            Deck = [new(r, 0.58f), new(r + 0.05f, 0.88f), new(r + 0.25f, 0.94f), new(-1.2f, 0.92f), new(-0.4f, 0.86f), new(1.0f, 0.8f), new(1.4f, 0.79f), new(1.9f, 0.7f), new(f - 0.17f, 0.56f), new(f, 0.38f)],
            RearBaseZ = -1.75f,
            RoofRearZ = -0.55f,
            RoofFrontZ = 0.02f,
            CowlZ = 1.0f,
            Roof = [new(-1.75f, 0f), new(-0.55f, 1.12f), new(0.02f, 1.13f), new(1.0f, 0f)],
            RearWindow = false,
            SideWindows = [new(-0.45f, 0.95f)],
            DoorLines = [-0.72f, 1.0f],
            GreenhouseInset = 0.16f,
            Tumblehome = 0.16f,
            DeckCrown = -0.02f,
            RoofBow = 0.07f,
            FrontCornerRadius = 0.38f,
            RearCornerRadius = 0.3f,
            FrontHip = 0.02f,
            RearHip = 0.07f,
            HeadlightHeight = 0.54f,
            HeadlightSize = new Vector2(0.34f, 0.07f),
            HeadlightInset = 0.04f,
            TaillightHeight = 0.78f,
            TaillightSize = new Vector2(0.4f, 0.06f),
            TaillightInset = 0.06f,
            Spoiler = CarSpoiler.Wing,
            FrontSplitter = true,
            Exhausts = 2,
            Livery = CarLiveryStyle.SportIntake,
        };
    }

    /// <summary>
    /// The box shape comes from a roof that starts 0.15 m from the tail, a small RoofCornerReach
    /// and a slight lean of the sides: inset and tumblehome take 0.05 + 0.08 m off each side,
    /// leaving a roof about 1.69 m wide.
    /// </summary>
    private static CarShape MakeVan()
    {
        const float wb = 3.0f, fo = 0.85f, ro = 0.95f;
        // f = 1.5 + 0.85 = 2.35 and r = -1.5 - 0.95 = -2.45, which puts the flat roof between
        // -2.30 and 0.8.
        const float f = (wb / 2) + fo, r = -(wb / 2) - ro;
        return new CarShape
        {
            Name = "Van",
            DisplayName = "Cargo Van",
            Width = 1.95f,
            WheelBase = wb,
            FrontOverhang = fo,
            RearOverhang = ro,
            WheelRadius = 0.33f,
            WheelWidth = 0.22f,
            WheelSpokes = 6,
            SillHeight = 0.32f,
            Deck = [new(r, 1.0f), new(r + 0.04f, 1.06f), new(1.3f, 1.06f), new(1.9f, 1.01f), new(f - 0.15f, 0.9f), new(f, 0.72f)],
            RearBaseZ = r + 0.05f,
            RoofRearZ = r + 0.15f,
            RoofFrontZ = 0.8f,
            CowlZ = 1.32f,
            Roof = [new(r + 0.05f, 0f), new(r + 0.15f, 1.98f), new(0.8f, 2.0f), new(1.32f, 0f)],
            RoofCornerReach = 0.08f,
            RearWindow = false,
            SideWindows = [new(0.05f, 1.3f)],
            DoorLines = [-0.95f, 0.0f, 1.3f],
            GreenhouseInset = 0.05f,
            Tumblehome = 0.08f,
            DeckCrown = 0.02f,
            RoofBow = 0.02f,
            ShoulderRadius = 0.04f,
            FrontCornerRadius = 0.25f,
            RearCornerRadius = 0.06f,
            HeadlightHeight = 0.86f,
            HeadlightSize = new Vector2(0.28f, 0.14f),
            HeadlightInset = 0.05f,
            TaillightHeight = 0.75f,
            TaillightSize = new Vector2(0.1f, 0.3f),
            TaillightInset = 0.03f,
            Livery = CarLiveryStyle.Band,
        };
    }

    /// <summary>
    /// Heights are measured from the ground, so raising a body means moving every height together.
    /// Against the Hatchback, the sill and belt line are both 0.06 m higher, and the roof and lamps
    /// go up as well.
    /// </summary>
    private static CarShape MakeRally()
    {
        const float wb = 2.5f, fo = 0.8f, ro = 0.62f;
        // f = 1.25 + 0.8 = 2.05 and r = -1.25 - 0.62 = -1.87. The hips then widen the 1.76 m body
        // to 1.86 m at the front axle and 1.88 m at the rear.
        const float f = (wb / 2) + fo, r = -(wb / 2) - ro;
        return new CarShape
        {
            Name = "Rally",
            DisplayName = "Rally Hatch",
            Width = 1.76f,
            WheelBase = wb,
            FrontOverhang = fo,
            RearOverhang = ro,
            WheelRadius = 0.31f,
            WheelWidth = 0.21f,
            WheelSpokes = 6,
            SillHeight = 0.3f,
            Deck = [new(r, 0.66f), new(r + 0.04f, 0.92f), new(r + 0.14f, 0.99f), new(-0.6f, 0.98f), new(0.8f, 0.99f), new(1.6f, 0.92f), new(f - 0.15f, 0.84f), new(f, 0.64f)],
            RearBaseZ = r + 0.1f,
            RoofRearZ = -1.33f,
            RoofFrontZ = -0.05f,
            CowlZ = 0.8f,
            Roof = [new(r + 0.1f, 0f), new(-1.33f, 1.5f), new(-0.05f, 1.52f), new(0.8f, 0f)],
            SideWindows = [new(-1.2f, -0.06f), new(0.02f, 0.8f)],
            DoorLines = [-0.87f, -0.02f, 0.88f],
            GreenhouseInset = 0.12f,
            Tumblehome = 0.13f,
            DeckCrown = 0.03f,
            RoofBow = 0.03f,
            FrontCornerRadius = 0.26f,
            RearCornerRadius = 0.2f,
            FrontHip = 0.05f,
            RearHip = 0.06f,
            HeadlightHeight = 0.76f,
            HeadlightSize = new Vector2(0.26f, 0.12f),
            HeadlightInset = 0.06f,
            TaillightHeight = 0.88f,
            TaillightSize = new Vector2(0.1f, 0.22f),
            TaillightInset = 0.03f,
            Spoiler = CarSpoiler.Wing,
            RoofScoop = true,
            MudFlaps = true,
            Livery = CarLiveryStyle.RallyNumber,
        };
    }
}

/*
 * Builds the airfield map in code, from ground and paint to props, missions and minimap. Build
 * runs the whole sequence between MapKit.Begin and MapKit.Finish, which both take the MapFrame
 * made by Frame, and hangs the scenery under one world object. The constants at the top place the
 * runway, taxiway, links, pads and hangars for both the world and the minimap, but some sizes and
 * centres are repeated as literals in the two, so a layout change may have to be made in both.
 * Positions are in world units with x across the runway and z along it; in the Vector2 centres, Y
 * stands for z.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Props;
using DriftGarage.Content.Textures;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// "Airfield": a quiet country airfield for free drifting. A long, wide runway to hold a slide
/// for as long as the nerve lasts, a taxiway with a cone slalom, and a concrete apron with two
/// painted drift pads ringed by cones, hangars, parked aircraft and the tower. One taxiway link
/// is barred half a minute in.
/// </summary>
public static class AirfieldScene
{
    public const string RunwayName = "Runway";
    public const string DriftPadName = "DriftPad";
    public const string ConeName = "Cone";
    public const string LinkBlockerName = "LinkGate";

    public const float RunwayWidth = 60f;
    /// <summary>
    /// The runway runs from z -150 to 330, so it is 480 long with its middle at 90, the same z as
    /// WorldCentre.
    /// </summary>
    public const float RunwayStart = -150f;
    public const float RunwayEnd = 330f;

    /// <summary>
    /// Half the side of the playable square around WorldCentre: x from -360 to 360 and z from -270
    /// to 450. The grass is laid 20 further on each side, so the ground does not stop at the edge.
    /// </summary>
    private const float HalfSize = 360f;
    /// <summary>
    /// With a width of 20 the taxiway covers x from -75 to -55. Its west side meets the apron,
    /// which covers -175 to -75.
    /// </summary>
    private const float TaxiwayX = -65f;
    private const float TaxiwayWidth = 20f;
    private const float PadSize = 30f;
    /// <summary>
    /// Shared by the link's paving, its gate, its sign and the minimap, so the four move together.
    /// </summary>
    private const float BarredLinkZ = 40f;

    private static readonly Vector2 WorldCentre = new(0f, 90f);
    /// <summary>
    /// On the runway's centre line, 25 in from its start. Frame lifts the spawn 0.4 above this so
    /// that the car does not begin inside the ground.
    /// </summary>
    private static readonly Vector3 SpawnPoint = new(0f, 0f, -125f);
    private static readonly float[] LinkZ = [-110f, BarredLinkZ, 190f, 290f];
    /// <summary>
    /// The pads are 30 square, so at x -100 they cover -115 to -85 and lie wholly on the apron.
    /// </summary>
    private static readonly Vector3[] Pads = [new(-100f, 0f, -10f), new(-100f, 0f, 82f)];
    private static readonly float[] HangarZ = [-70f, -20f, 30f];

    /// <summary>
    /// Describes the map without building anything. The minimap may be null because Minimap itself
    /// calls this for the centre and size before the picture exists. The mapped square of 500
    /// around (-40, 90) covers x from -290 to 210 and z from -160 to 340, which takes in the whole
    /// runway with 10 to spare at both ends.
    /// </summary>
    public static MapFrame Frame(Texture2D? minimap) => new()
    {
        Name = GameNames.Airfield,
        Title = "Airfield",
        SpawnPosition = SpawnPoint + new Vector3(0f, 0.4f, 0f),
        SpawnYaw = 0f,
        MapCentre = new Vector2(-40f, 90f),
        MapSize = 500f,
        Minimap = minimap,
        Ambient = new Color(0.45f, 0.47f, 0.52f, 1f),
        SunColor = new Color(1f, 0.95f, 0.86f, 1f),
        SunIntensity = 0.95f,
        SunAngles = new Vector3(38f, 120f, 0f),
        FogColor = new Color(0.72f, 0.78f, 0.86f, 1f),
        FogStart = 180f,
        FogEnd = 650f,
        SkyColor = new Color(0.26f, 0.48f, 0.86f, 1f),
        HorizonColor = new Color(0.78f, 0.84f, 0.92f, 1f),
        GroundColor = new Color(0.3f, 0.36f, 0.26f, 1f),
    };

    public static void Build()
    {
        var frame = Frame(Minimap());
        MapKit.Begin(frame);
        var world = new GameObject("Airfield World").Transform;

        MapGround.Flat(world, "Grass", WorldCentre, 2f * (HalfSize + 20f), 8f, Materials.Grass());
        var asphalt = Materials.Asphalt();
        var runwayLength = RunwayEnd - RunwayStart;
        MapGround.Patch(world, RunwayName, new Vector3(0f, 0f, (RunwayStart + RunwayEnd) * 0.5f), RunwayWidth, runwayLength, 12f, 0.02f, asphalt);
        MapGround.Patch(world, "Taxiway", new Vector3(TaxiwayX, 0f, 90f), TaxiwayWidth, 420f, 12f, 0.02f, asphalt);
        // A link is 26 wide around x -42.5, from -55.5 to -29.5, so it overlaps the taxiway and
        // the runway by 0.5 and leaves no strip of grass. Its height of 0.018 is below their 0.02,
        // which keeps the overlapping surfaces from flickering.
        foreach (var z in LinkZ)
        {
            MapGround.Patch(world, "Link", new Vector3(-42.5f, 0f, z), 26f, 16f, 12f, 0.018f, asphalt);
        }

        MapGround.Patch(world, "Apron", new Vector3(-125f, 0f, 10f), 100f, 240f, 8f, 0.022f, Materials.Concrete(0.5f));
        Markings(world);
        Buildings(world);
        DriftPads(world);
        Slalom(world);
        BarredLink(world);
        Trees(world);
        MapGround.Edge(world, WorldCentre, HalfSize);

        MapKit.Sign(world, "AIRFIELD", new Vector3(40f, 0f, -118f), new Color(0.1f, 0.4f, 0.3f, 1f), Color.White, 5f);
        MapKit.Sign(world, "DRIFT PADS", new Vector3(-70f, 0f, -40f), new Color(0.9f, 0.6f, 0.05f, 1f), new Color(0.1f, 0.08f, 0.05f, 1f), 4f);
        MapKit.PadGlow(new Color(1f, 0.85f, 0.25f, 1f), PadSize * 0.5f);

        // The missions hang under their own root from MapKit, not under the world object, and are
        // placed before Finish closes the build.
        PlaceMissions(MapKit.MissionsRoot());
        MapKit.Finish(frame);
    }

    /// <summary>What the airfield's market pays for a product.</summary>
    public const int SaleReward = 30000;

    /// <summary>
    /// Money-earning activities of the airfield: the runway slalom, speed traps on the runway and
    /// the taxiway (northbound, after a long run-up), and the delivery chain: steel on the apron,
    /// rubber at the runway's far end, oil at the taxiway's, the factory by the apron's south end
    /// and the market on the grass by the runway's start.
    /// </summary>
    public static void PlaceMissions(Transform root) => MapMissions.Place(
        root,
        CheckpointRunLayout.Airfield,
        [
            new SpeedTrapLayout { Name = "SpeedTrap Runway", Position = new Vector3(0f, 0f, 150f), Width = RunwayWidth - 8f, RequiredKmh = 115, Reward = 4000 },
            new SpeedTrapLayout { Name = "SpeedTrap Taxiway", Position = new Vector3(TaxiwayX, 0f, 200f), Width = TaxiwayWidth + 2f, RequiredKmh = 120, Reward = 4500 },
        ],
        new DeliveryChainLayout
        {
            Name = "DeliveryChain Airfield",
            Pickups = [new Vector3(-120f, 0f, 110f), new Vector3(0f, 0f, 305f), new Vector3(TaxiwayX, 0f, 285f)],
            Production = new Vector3(-125f, 0f, -100f),
            Sale = new Vector3(45f, 0f, -80f),
            Reward = SaleReward,
        });

    private static void Markings(Transform world)
    {
        var white = new Material(Material.ShaderUnlit) { Name = "Runway Paint", Color = new Color(0.93f, 0.93f, 0.9f, 1f) };
        var yellow = new Material(Material.ShaderUnlit) { Name = "Taxi Paint", Color = new Color(0.95f, 0.78f, 0.1f, 1f) };
        var quad = PropMeshes.GroundQuad(1f, 1f);
        var paint = new StaticBatch(200f);
        // Stretches the unit quad to the wanted size and lifts it to 0.035, above the asphalt at
        // 0.02, so the paint does not flicker against it. Paint is not solid, so cars do not run
        // into it.
        void Mark(Vector3 centre, float sizeX, float sizeZ, Material m) =>
            paint.Add(quad, centre + new Vector3(0f, 0.035f, 0f), Quaternion.Identity, new Vector3(sizeX, 1f, sizeZ), m, solid: false);

        var length = RunwayEnd - RunwayStart;
        var middle = (RunwayStart + RunwayEnd) * 0.5f;
        foreach (var side in new[] { -1f, 1f })
        {
            // The edge lines lie at x -28.5 and 28.5, 1.5 inside the runway's sides. They are 474
            // long and so stop 3 short of both ends.
            Mark(new Vector3(side * ((RunwayWidth * 0.5f) - 1.5f), 0f, middle), 0.6f, length - 6f, white);
        }

        // Centre dashes stand at z -90, -60 and so on up to 240, twelve in all; 270 is left out by
        // the strict comparison. With a length of 14 they leave gaps of 16, and the 60 kept free
        // at both ends leaves room for the threshold bars.
        for (var z = RunwayStart + 60f; z < RunwayEnd - 60f; z += 30f)
        {
            Mark(new Vector3(0f, 0f, z), 0.9f, 14f, white);
        }

        // The sign of inward lets one body paint both ends. At the start, edge is -142 and the
        // bars are centred on -127, covering -142 to -112; at the far end, edge is 322 and they
        // cover 322 back to 292.
        foreach (var (edge, inward) in new[] { (RunwayStart + 8f, 1f), (RunwayEnd - 8f, -1f) })
        {
            for (var k = 0; k < 6; k++)
            {
                // Six bars a side, at x 5, 9 and so on to 25, mirrored about the centre line.
                var x = 5f + (k * 4f);
                Mark(new Vector3(x, 0f, edge + (inward * 15f)), 1.8f, 30f, white);
                Mark(new Vector3(-x, 0f, edge + (inward * 15f)), 1.8f, 30f, white);
            }

            // A pair of broad blocks further in, centred at z -32 from the start and 212 from the
            // far end.
            Mark(new Vector3(10f, 0f, edge + (inward * 110f)), 4f, 40f, white);
            Mark(new Vector3(-10f, 0f, edge + (inward * 110f)), 4f, 40f, white);
        }

        // The first dash is centred on -115 and the last on 293. With a length of 7 they stay
        // inside the taxiway, which runs from -120 to 300.
        for (var z = -115f; z < 300f; z += 12f)
        {
            Mark(new Vector3(TaxiwayX, 0f, z), 0.4f, 7f, yellow);
        }

        paint.Build(world, "Markings", castShadows: false);
    }

    private static void Buildings(Transform world)
    {
        var plain = MapKit.Plain("Airfield Buildings", Color.White, 0.2f);
        // The buildings and aircraft share one white material and one batch. They are added as
        // solid, unlike the runway paint, so they act as obstacles.
        var solid = new StaticBatch(1000f);
        foreach (var z in HangarZ)
        {
            solid.Add(MapPropMeshes.Hangar(30f, 24f, 11f), new Vector3(-150f, 0f, z), Rotation.Euler(0f, -90f, 0f), Vector3.One, plain, solid: true);
        }

        solid.Add(MapPropMeshes.Aircraft(), new Vector3(-126f, 0f, -70f), Rotation.Euler(0f, 100f, 0f), Vector3.One, plain, solid: true);
        solid.Add(MapPropMeshes.Aircraft(), new Vector3(-128f, 0f, 32f), Rotation.Euler(0f, 75f, 0f), Vector3.One, plain, solid: true);
        // This aircraft stands inside the middle hangar, whose footprint on the minimap runs from
        // x -174 to -150 around z -20.
        solid.Add(MapPropMeshes.Aircraft(), new Vector3(-160f, 0f, -20f), Rotation.Euler(0f, 90f, 0f), Vector3.One, plain, solid: true);
        solid.Add(MapPropMeshes.ControlTower(), new Vector3(-95f, 0f, 150f), Rotation.Euler(0f, 90f, 0f), Vector3.One, plain, solid: true);
        solid.Build(world, "Airfield Buildings");
    }

    private static void DriftPads(Transform world)
    {
        var padMaterial = MapKit.Surface("Drift Pad", MapTextures.DriftPad(), 1f, 0.1f);
        var cone = Materials.Cone();
        for (var i = 0; i < Pads.Length; i++)
        {
            var centre = Pads[i];
            MapGround.Pad(world, DriftPadName + " " + (i + 1), centre, new Vector2(PadSize, PadSize), 0f, padMaterial);

            // A ring of cones on the pad's painted circle, to drift round.
            const int ring = 14;
            for (var k = 0; k < ring; k++)
            {
                // The half step turns the ring so that no cone stands straight ahead along z. The
                // first is at about 12.9 degrees, or (2.2, 9.7) from the centre, and the next
                // follow every 25.7 degrees, about 4.5 apart.
                var a = (k + 0.5f) * MathF.PI * 2f / ring;
                Cone(world, centre + new Vector3(MathF.Sin(a) * 10f, 0.03f, MathF.Cos(a) * 10f), cone);
            }
        }
    }

    private static void Slalom(Transform world)
    {
        var cone = Materials.Cone();
        for (var i = 0; i < 12; i++)
        {
            // Twelve cones down the taxiway's centre line, from z -90 to 130 in steps of 20.
            Cone(world, new Vector3(TaxiwayX, 0f, -90f + (i * 20f)), cone);
        }
    }

    /// <summary>A light cone the car knocks over rather than stops at.</summary>
    public static GameObject Cone(Transform? parent, Vector3 footprint, Material material)
    {
        var cone = new GameObject(ConeName);
        cone.Transform.SetParent(parent, worldPositionStays: false);
        // Set after parenting and in world space, so footprint is a world position whatever the
        // parent's own placement.
        cone.Transform.Position = footprint;
        cone.AddComponent<MeshFilter>(f => f.SharedMesh = ContentLibrary.Cone());
        cone.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        cone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.36f, 0.7f, 0.36f);
            // The centre is half the height of 0.7 up, so the box rests on the footprint instead
            // of reaching below it.
            c.Center = new Vector3(0f, 0.35f, 0f);
        });
        // The body is what lets the cone be pushed over, and the reason cones are separate objects
        // and not part of a StaticBatch.
        cone.AddComponent<Rigidbody>(b => b.Mass = 5f);
        return cone;
    }

    private static void BarredLink(Transform world)
    {
        // Barricades across the middle taxiway link, brought out at 0:30; the other links stay open.
        MapKit.BarricadeGate(world, LinkBlockerName, new Vector3(-42.5f, 0f, BarredLinkZ), 90f, 4, 16.6f);
        // The sign stands at z 26, 6 before the near edge of the link, which covers 32 to 48, and
        // at the runway's side, so it can be read before turning in.
        MapKit.Sign(world, "LINK SHUTS\nAT 0-30", new Vector3(-30f, 0f, BarredLinkZ - 14f), new Color(0.8f, 0.15f, 0.1f, 1f), Color.White, 4f);
    }

    private static void Trees(Transform world)
    {
        var material = MapKit.CardMaterial("Tree", ContentLibrary.Texture(ContentLibrary.TreeBillboard));
        // The fixed seed gives the same trees on every build. A rejected spot uses two random
        // numbers and an accepted one three, so changing a range or a rule below moves the trees
        // that come after.
        var random = new Random(57);
        var placed = 0;
        // Stops at 48 trees, or after 1000 tries, so stricter rules can thin the trees but never
        // hang the build.
        for (var attempt = 0; placed < 48 && attempt < 1000; attempt++)
        {
            var p = new Vector3(WorldCentre.X + Range(random, -HalfSize + 15f, HalfSize - 15f), 0f, WorldCentre.Y + Range(random, -HalfSize + 15f, HalfSize - 15f));
            // A spot must pass three tests: outside the runway strip, outside the apron block, and
            // at least 30 from the taxiway's centre line at any z. (-120, 0, 200) passes them,
            // since it is beyond the apron's limit of 175, while (-120, 0, 0) falls on the apron
            // and is dropped.
            var clearOfRunway = MathF.Abs(p.X) > 70f || p.Z < RunwayStart - 40f || p.Z > RunwayEnd + 40f;
            var clearOfApron = p.X > -60f || p.X < -195f || p.Z < -140f || p.Z > 175f;
            if (!clearOfRunway || !clearOfApron || MathF.Abs(p.X - TaxiwayX) < 30f)
            {
                continue;
            }

            var height = Range(random, 7f, 12f);
            MapKit.Billboard(world, "Tree", p, height * 0.55f, height, material);
            placed++;
        }
    }

    private static Texture2D Minimap()
    {
        var frame = Frame(null);
        // The painting is handed to the cache as a function under this key, so the key must not be
        // shared with another texture.
        return ContentLibrary.Cache.Get("Airfield/Minimap", () =>
        {
            var painter = new MinimapPainter(frame.MapCentre, frame.MapSize, 256);
            var tarmac = new Color(0.3f, 0.3f, 0.32f, 1f);
            // Grass goes first, because later shapes are painted over earlier ones; the pads
            // likewise have to follow the apron.
            painter.Ground((x, z) => new Color(0.32f, 0.5f, 0.24f, 1f));
            painter.Box(new Vector3(0f, 0f, (RunwayStart + RunwayEnd) * 0.5f), RunwayWidth, RunwayEnd - RunwayStart, 0f, tarmac);
            painter.Box(new Vector3(TaxiwayX, 0f, 90f), TaxiwayWidth, 420f, 0f, tarmac);
            foreach (var z in LinkZ)
            {
                painter.Box(new Vector3(-42.5f, 0f, z), 26f, 16f, 0f, tarmac);
            }

            painter.Box(new Vector3(-125f, 0f, 10f), 100f, 240f, 0f, new Color(0.62f, 0.62f, 0.6f, 1f));
            foreach (var z in HangarZ)
            {
                // The centre is 12 west of the hangar's own x of -150, half the depth of 24, so
                // the box runs from -174 to -150.
                painter.Box(new Vector3(-162f, 0f, z), 24f, 30f, 0f, new Color(0.5f, 0.55f, 0.6f, 1f));
            }

            foreach (var pad in Pads)
            {
                painter.Disc(pad, 13f, new Color(0.2f, 0.2f, 0.22f, 1f));
                // Has the same radius of 10 as the cone ring in DriftPads, and is drawn after the
                // disc, which would otherwise cover it.
                painter.Ring(pad, 10f, 2f, new Color(0.95f, 0.8f, 0.2f, 1f));
            }

            return painter.ToTexture("Airfield Minimap");
        });
    }

    /// <summary>
    /// Scales a draw from 0 up to 1 onto the range: 0.5 between 7 and 12 gives 9.5. It uses exactly
    /// one number from the generator, which the repeatable tree layout depends on.
    /// </summary>
    private static float Range(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));
}

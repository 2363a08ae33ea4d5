using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Props;
using DriftGarage.Content.Terrain;
using DriftGarage.Content.Textures;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// "Desert": rolling dunes under a hot sky, a dirt road looping out over them and back, wooden
/// kickers to jump, boulders to slide round, saguaros that snap when driven through, and an
/// oasis in a ring of boulders whose west gate shuts half a minute in. Rock mesas close the edge.
/// </summary>
public static class DesertScene
{
    public const string TerrainName = "Dunes";
    public const string RoadName = "DirtRoad";
    public const string CactusName = "Cactus";
    public const string BrokenName = "Broken";
    public const string GateBlockerName = "OasisGate";
    public const string StartPadName = "StartPad";

    /// <summary>Half the side of the drivable square; walls stand just inside the terrain's edge.</summary>
    public const float HalfSize = 300f;

    public const float RoadWidth = 12f;

    private const int CactusVariants = 6;

    private static readonly Vector3 SpawnPoint = new(-14f, 0f, -28f);
    private static readonly Vector3 OasisCentre = new(-95f, 0f, 95f);

    /// <summary>The road loop: out from the start towards the north, round the dunes and back from the east.</summary>
    private static readonly Vector3[] RoadControls =
    [
        new(0f, 0f, -20f), new(16f, 0f, 22f), new(28f, 0f, 80f), new(68f, 0f, 138f), new(128f, 0f, 152f),
        new(166f, 0f, 96f), new(132f, 0f, 36f), new(76f, 0f, -2f), new(34f, 0f, -46f), new(8f, 0f, -52f),
    ];

    /// <summary>Where the dune field is levelled: the start area.</summary>
    private static readonly Vector2 FlatCentre = new(5f, -15f);

    private static readonly Color Haze = new(0.88f, 0.80f, 0.66f, 1f);

    public static MapFrame Frame(Texture2D? minimap) => new()
    {
        Name = GameNames.Desert,
        Title = "Desert",
        SpawnPosition = SpawnPoint + new Vector3(0f, 0.4f, 0f),
        SpawnYaw = 18f,
        MapCentre = new Vector2(30f, 60f),
        MapSize = 380f,
        Minimap = minimap,
        Ambient = new Color(0.52f, 0.47f, 0.42f, 1f),
        SunColor = new Color(1f, 0.93f, 0.8f, 1f),
        SunIntensity = 1f,
        SunAngles = new Vector3(42f, -60f, 0f),
        FogColor = Haze,
        FogStart = 140f,
        FogEnd = 560f,
        SkyColor = new Color(0.36f, 0.56f, 0.84f, 1f),
        HorizonColor = new Color(0.93f, 0.85f, 0.72f, 1f),
        GroundColor = new Color(0.70f, 0.58f, 0.42f, 1f),
    };

    public static void Build()
    {
        var field = Field();
        var road = RoadPath();
        var frame = Frame(Minimap(field, road));
        MapKit.Begin(frame);
        var world = new GameObject("Desert World").Transform;

        var roadMesh = ContentCache.Shared.Get("Desert/RoadMesh", () =>
            RibbonBuilder.Road(road, RoadWidth, 14f, closed: true, field.SampleHeight, lift: 0.07f, acrossSegments: 4, name: RoadName));
        var roadObject = new GameObject(RoadName);
        roadObject.Transform.SetParent(world, worldPositionStays: false);
        roadObject.AddComponent<MeshFilter>(f => f.SharedMesh = roadMesh);
        roadObject.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = MapKit.Surface("Dirt Road", MapTextures.DirtRoad());
            r.CastShadows = false;
        });

        var random = new Random(2024);
        var solid = new StaticBatch(200f);
        var rock = Materials.Rock();
        PlaceRocks(solid, rock, field, road, random);
        PlaceOasis(world, solid, field);
        PlaceStartPad(world, field);
        solid.Build(world, "Desert Solids");
        var ramps = new StaticBatch(1000f);
        PlaceRamps(ramps, field);
        foreach (var ramp in ramps.Build(world, "Ramps"))
        {
            ramp.Layer = MapKit.PadLayer;
        }

        PlaceCacti(world, field, road, random);
        Walls(world);

        MapKit.Sign(world, "DESERT", Ground(field, new Vector3(-26f, 0f, 4f)), new Color(0.75f, 0.3f, 0.1f, 1f), Color.White, 5f);
        MapKit.Sign(world, "SPRINT", Ground(field, new Vector3(30f, 0f, 12f)), new Color(0.1f, 0.45f, 0.2f, 1f), Color.White);
        MapKit.Sign(world, "OASIS", Ground(field, OasisCentre + new Vector3(40f, 0f, -30f)), new Color(0.1f, 0.35f, 0.65f, 1f), Color.White);
        MapKit.PadGlow(new Color(1f, 0.75f, 0.35f, 1f), 9f);

        PlaceMissions(MapKit.MissionsRoot());

        // Last, so it is drawn after what stands on it: the pixels they cover are not shaded twice.
        BuildTerrain(world, field);
        MapKit.Finish(frame);
    }

    /// <summary>
    /// Money-earning activities of the desert: the checkpoint sprint along the road, two speed
    /// traps on the loop driven the other way round (out east from the start, and down the
    /// straight back to it, where the starter makes about 70 flat out), and the
    /// delivery chain: steel by the start, rubber up the road, oil at the oasis's east gate, the factory at
    /// the top of the loop and the market south-west of the start.
    /// </summary>
    public static void PlaceMissions(Transform root)
    {
        var road = RoadPath();
        MapMissions.Place(
            root,
            CheckpointRunLayout.Desert,
            [
                SpeedTrapLayout.OnPath("SpeedTrap East Road", road, new Vector3(104f, 0f, 17f), 70, 3000, RoadWidth),
                SpeedTrapLayout.OnPath("SpeedTrap Dune Straight", road, new Vector3(23f, 0f, 56f), 65, 2500, RoadWidth),
            ],
            new DeliveryChainLayout
            {
                Name = "DeliveryChain Desert",
                Pickups = [OnRoad(road, new Vector3(20f, 0f, -50f)), OnRoad(road, new Vector3(50f, 0f, 108f)), OasisCentre + new Vector3(34f, 0f, 0f)],
                Production = OnRoad(road, new Vector3(98f, 0f, 148f)),
                Sale = new Vector3(-35f, 0f, -45f),
                Reward = SaleReward,
            });
    }

    /// <summary>What the desert's market pays for a product.</summary>
    public const int SaleReward = 30000;

    private static Vector3 OnRoad(List<Vector3> road, Vector3 near) => SpeedTrapLayout.NearestOnPath(road, near);

    /// <summary>The dune field (cached: the heights are the slow part of loading the map).</summary>
    public static Heightfield Field() => ContentCache.Shared.Get("Desert/Field", () => new Heightfield(new HeightfieldSettings
    {
        Size = 2f * (HalfSize + 20f),
        Resolution = 160,
        Seed = 7,
        Amplitude = 5.5f,
        Wavelength = 52f,
        WindDegrees = 35f,
        Roughness = 0.2f,
        FlatRadius = 42f,
        FlatBlend = 45f,
        FlatCenter = FlatCentre,
        TileMetres = 10f,
    }));

    /// <summary>The road's centre line, sampled every 2 m.</summary>
    public static List<Vector3> RoadPath() => ContentCache.Shared.Get("Desert/RoadPath", () => new TrackSpline(RoadControls).SamplePoints(2f));

    /// <summary>
    /// Pieces per side of the dune field. Small enough that the view's culling drops most of the
    /// field and a mission lamp lights only the few pieces it reaches; every piece is a draw.
    /// </summary>
    public const int TerrainChunks = 8;

    /// <summary>
    /// Dunes keep their full grid this many times farther out than small props: past it, into
    /// the haze, a piece drawn at every second grid point keeps the dunes' shape.
    /// </summary>
    public const float TerrainFarScale = 2.5f;

    private static void BuildTerrain(Transform world, Heightfield field)
    {
        const int chunks = TerrainChunks;
        var sand = Materials.Sand();
        for (var cz = 0; cz < chunks; cz++)
        {
            for (var cx = 0; cx < chunks; cx++)
            {
                var (x, z) = (cx, cz);
                var mesh = ContentCache.Shared.Get($"Desert/Terrain/{chunks}/{x}/{z}", () => MapKit.Sink(field.BuildChunk(x, z, chunks, TerrainName)));
                var coarse = ContentCache.Shared.Get($"Desert/Terrain/{chunks}/{x}/{z}/far", () => MapKit.Sink(field.BuildCoarseChunk(x, z, chunks, TerrainName)));
                var ground = MapKit.Ground(world, $"{TerrainName} {x}-{z}", mesh, sand, solid: true);
                ground.AddComponent<FarMesh>(f =>
                {
                    f.Near = mesh;
                    f.Far = coarse;
                    f.DistanceScale = TerrainFarScale;
                });
            }
        }
    }

    private static void PlaceRocks(StaticBatch batch, Material material, Heightfield field, List<Vector3> road, Random random)
    {
        // Scattered boulders, kept off the road and the start area.
        var placed = 0;
        for (var attempt = 0; placed < 46 && attempt < 600; attempt++)
        {
            var p = new Vector3(Range(random, -220f, 260f), 0f, Range(random, -180f, 260f));
            if (NearRoad(road, p, 14f) || Vector2.Distance(new Vector2(p.X, p.Z), FlatCentre) < 50f || Vector3.Distance(p, OasisCentre) < 40f)
            {
                continue;
            }

            var size = Range(random, 0.7f, 2.6f);
            AddRock(batch, material, field, p, size, random);
            placed++;
        }

        // Mesas round the edge: a wall of big rock the dunes run up against.
        for (var along = -HalfSize; along < HalfSize; along += 34f)
        {
            foreach (var (x, z) in new[] { (along, HalfSize), (along, -HalfSize), (HalfSize, along), (-HalfSize, along) })
            {
                AddRock(batch, material, field, new Vector3(x + Range(random, -6f, 6f), 0f, z + Range(random, -6f, 6f)), Range(random, 9f, 15f), random);
            }
        }
    }

    private static void AddRock(StaticBatch batch, Material material, Heightfield field, Vector3 p, float size, Random random)
    {
        var ground = field.SampleHeight(p.X, p.Z) - (0.15f * size);
        var turn = Rotation.Euler(Range(random, -8f, 8f), Range(random, 0f, 360f), Range(random, -8f, 8f));
        var scale = new Vector3(size * Range(random, 0.9f, 1.4f), size * Range(random, 0.7f, 1.1f), size * Range(random, 0.9f, 1.3f));
        batch.Add(ContentLibrary.Rock(random.Next(8)), new Vector3(p.X, ground, p.Z), turn, scale, material, solid: true);
    }

    private static void PlaceRamps(StaticBatch batch, Heightfield field)
    {
        var wood = MapKit.Surface("Ramp Wood", MapTextures.Wood(), 0.25f, 0.1f);
        foreach (var (p, yaw, height) in new[]
                 {
                     (new Vector3(-28f, 0f, -8f), 10f, 1.6f),
                     (new Vector3(38f, 0f, -24f), 75f, 1.3f),
                     (new Vector3(60f, 0f, 90f), 50f, 2.2f),
                     (new Vector3(150f, 0f, 128f), 150f, 2f),
                     (new Vector3(110f, 0f, 60f), 230f, 1.8f),
                 })
        {
            // Sunk to the lowest corner so no edge floats over a dune's slope.
            var turn = Rotation.Euler(0f, yaw, 0f);
            var low = float.MaxValue;
            foreach (var corner in new[] { new Vector3(-4f, 0f, 0f), new Vector3(4f, 0f, 0f), new Vector3(-4f, 0f, 12f), new Vector3(4f, 0f, 12f) })
            {
                var c = p + Vector3.Transform(corner, turn);
                low = MathF.Min(low, field.SampleHeight(c.X, c.Z));
            }

            var mesh = ContentLibrary.Cache.Get(FormattableString.Invariant($"Desert/Ramp/{height}"), () => PropMeshes.Ramp(8f, 12f, height));
            batch.Add(mesh, new Vector3(p.X, low - 0.05f, p.Z), turn, Vector3.One, wood, solid: true);
        }
    }

    private static void PlaceOasis(Transform world, StaticBatch batch, Heightfield field)
    {
        var plain = MapKit.Plain("Oasis", Color.White);
        var rock = Materials.Rock();
        batch.Add(MapPropMeshes.Shack(), Ground(field, OasisCentre + new Vector3(0f, -0.1f, 8f)), Rotation.Euler(0f, 180f, 0f), Vector3.One, plain, solid: true);

        // A ring of boulders with a gate to the east (always open) and one to the west (shuts at 0:30).
        var random = new Random(99);
        for (var a = 0; a < 360; a += 12)
        {
            var rad = a * MathF.PI / 180f;
            var isGate = a is >= 72 and <= 108 || a is >= 252 and <= 288;
            if (isGate)
            {
                continue;
            }

            var p = OasisCentre + new Vector3(MathF.Sin(rad) * 32f, 0f, MathF.Cos(rad) * 32f);
            AddRock(batch, rock, field, p, Range(random, 2.6f, 3.6f), random);
        }

        var palm = MapKit.CardMaterial("Palm", MapTextures.PalmCard());
        for (var i = 0; i < 8; i++)
        {
            var a = (i * 45f + 20f) * MathF.PI / 180f;
            var p = OasisCentre + new Vector3(MathF.Sin(a) * (14f + (i % 3 * 3f)), 0f, MathF.Cos(a) * (14f + (i % 3 * 3f)));
            MapKit.Billboard(world, "Palm", Ground(field, p), 6f, 12f, palm);
        }

        // The west gate: a barricade the blocker brings out 30 s after the start.
        var west = OasisCentre + new Vector3(-32f, 0f, 0f);
        MapKit.BarricadeGate(world, GateBlockerName, Ground(field, west), 90f, 5, 20.5f);
        MapKit.Sign(world, "GATE SHUTS\nAT 0-30", Ground(field, west + new Vector3(-6f, 0f, -14f)), new Color(0.8f, 0.15f, 0.1f, 1f), Color.White, 4.5f);
    }

    /// <summary>The concrete start pad: the pad glow lights it while the car stands on it.</summary>
    private static void PlaceStartPad(Transform world, Heightfield field)
    {
        var pad = new GameObject(StartPadName) { Layer = MapKit.PadLayer };
        pad.Transform.SetParent(world, worldPositionStays: false);
        pad.Transform.Position = Ground(field, SpawnPoint) + new Vector3(0f, 0.04f, 0f);
        pad.Transform.Rotation = Rotation.Euler(0f, 18f, 0f);
        var size = new Vector3(14f, 0.5f, 14f);
        var mesh = PrimitiveMeshes.Box(size, "Start Pad");
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i].Y -= size.Y * 0.5f;
        }

        mesh.SetVertices(vertices);
        mesh.RecalculateBounds();
        pad.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        pad.AddComponent<MeshRenderer>(r => r.SharedMaterial = Materials.Concrete(2f));
        pad.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Center = new Vector3(0f, -size.Y * 0.5f, 0f);
        });
    }

    private static void PlaceCacti(Transform world, Heightfield field, List<Vector3> road, Random random)
    {
        var material = Materials.VertexColored();
        var layout = CheckpointRunLayout.Desert;
        var side = 1f;
        for (var k = 6; k < road.Count; k += 11)
        {
            var p = road[k];
            var next = road[(k + 1) % road.Count];
            var forward = Vector3.Normalize(next - p);
            var right = new Vector3(forward.Z, 0f, -forward.X);
            side = -side;
            var at = p + (right * side * Range(random, 9.5f, 15f));
            if (Vector3.Distance(at with { Y = 0f }, SpawnPoint) < 20f || NearAny(layout.Checkpoints, at, 12f) || Vector3.Distance(at, layout.Start) < 12f)
            {
                continue;
            }

            Cactus(world, material, Ground(field, at), random);
        }

        for (var i = 0; i < 14; i++)
        {
            var at = new Vector3(Range(random, -150f, 220f), 0f, Range(random, -120f, 220f));
            if (!NearRoad(road, at, 10f) && Vector3.Distance(at, OasisCentre) > 38f && Vector2.Distance(new Vector2(at.X, at.Z), FlatCentre) > 30f)
            {
                Cactus(world, material, Ground(field, at), random);
            }
        }
    }

    /// <summary>
    /// A saguaro that breaks when the car drives through it. Child 0 is its broken self: the stump
    /// stays standing while the upper trunk and the arms come loose as light bodies the car knocks away.
    /// </summary>
    public static GameObject Cactus(Transform? parent, Material material, Vector3 footprint, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var model = ContentLibrary.Cactus(random.Next(CactusVariants));
        var cactus = new GameObject(CactusName);
        cactus.Transform.SetParent(parent, worldPositionStays: false);
        cactus.Transform.Position = footprint - new Vector3(0f, 0.1f, 0f);
        cactus.Transform.Rotation = Rotation.Euler(0f, Range(random, 0f, 360f), 0f);
        var scale = Range(random, 1.1f, 1.5f);
        cactus.Transform.LocalScale = new Vector3(scale, scale, scale);

        var broken = new GameObject(BrokenName);
        broken.Transform.SetParent(cactus.Transform, worldPositionStays: false);
        for (var i = 0; i < model.Pieces.Count; i++)
        {
            var piece = model.Pieces[i];
            var part = new GameObject(i == 0 ? "Stump" : "Piece");
            part.Transform.SetParent(broken.Transform, worldPositionStays: false);
            part.AddComponent<MeshFilter>(f => f.SharedMesh = piece.Mesh);
            part.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
            if (i > 0)
            {
                part.AddComponent<SphereCollider>(c =>
                {
                    c.Center = piece.Center;
                    c.Radius = piece.Radius * 0.6f;
                });
                part.AddComponent<Rigidbody>(b => b.Mass = 15f);
            }
        }

        broken.SetActive(false);

        cactus.AddComponent<MeshFilter>(f => f.SharedMesh = model.Intact);
        cactus.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        cactus.AddComponent<FarMesh>(f =>
        {
            f.Near = model.Intact;
            f.Far = model.Far;
        });
        cactus.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(model.TrunkRadius * 4f, model.Height, model.TrunkRadius * 4f);
            c.Center = new Vector3(0f, model.Height * 0.5f, 0f);
        });
        cactus.AddComponent<BreakCactus>();
        return cactus;
    }

    /// <summary>Invisible walls just inside the mesas, so no car leaves the map.</summary>
    private static void Walls(Transform world)
    {
        var reach = HalfSize + 6f;
        foreach (var (size, centre) in new[]
                 {
                     (new Vector3(2f * reach, 60f, 2f), new Vector3(0f, 20f, reach)),
                     (new Vector3(2f * reach, 60f, 2f), new Vector3(0f, 20f, -reach)),
                     (new Vector3(2f, 60f, 2f * reach), new Vector3(reach, 20f, 0f)),
                     (new Vector3(2f, 60f, 2f * reach), new Vector3(-reach, 20f, 0f)),
                 })
        {
            var wall = new GameObject("Edge Wall");
            wall.Transform.SetParent(world, worldPositionStays: false);
            wall.Transform.Position = centre;
            wall.AddComponent<BoxCollider>(c => c.Size = size);
        }
    }

    private static Texture2D Minimap(Heightfield field, List<Vector3> road)
    {
        var frame = Frame(null);
        return ContentCache.Shared.Get("Desert/Minimap", () =>
        {
            var painter = new MinimapPainter(frame.MapCentre, frame.MapSize, 256);
            painter.Ground((x, z) =>
            {
                var h = field.SampleHeight(x, z) / 6f;
                var s = 0.82f + (h * 0.18f);
                return new Color(0.86f * s, 0.70f * s, 0.46f * s, 1f);
            });
            painter.Road(road, RoadWidth + 2f, new Color(0.45f, 0.32f, 0.2f, 1f), closed: true);
            painter.Road(road, RoadWidth - 4f, new Color(0.62f, 0.46f, 0.3f, 1f), closed: true);
            painter.Ring(OasisCentre, 32f, 5f, new Color(0.5f, 0.4f, 0.32f, 1f));
            painter.Disc(OasisCentre, 16f, new Color(0.3f, 0.55f, 0.3f, 1f));
            painter.Box(SpawnPoint, 14f, 14f, 18f, new Color(0.75f, 0.75f, 0.72f, 1f));
            return painter.ToTexture("Desert Minimap");
        });
    }

    private static Vector3 Ground(Heightfield field, Vector3 p) => new(p.X, field.SampleHeight(p.X, p.Z) + p.Y, p.Z);

    private static bool NearRoad(List<Vector3> road, Vector3 p, float distance)
    {
        var d2 = distance * distance;
        foreach (var q in road)
        {
            if (((q.X - p.X) * (q.X - p.X)) + ((q.Z - p.Z) * (q.Z - p.Z)) < d2)
            {
                return true;
            }
        }

        return false;
    }

    private static bool NearAny(IReadOnlyList<Vector3> points, Vector3 p, float distance)
    {
        foreach (var q in points)
        {
            if (Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z)) < distance)
            {
                return true;
            }
        }

        return false;
    }

    private static float Range(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));
}

using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Props;
using DriftGarage.Content.Terrain;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// "TheTrack": a closed asphalt club circuit on grass, run clockwise: a long main straight past
/// the pits, a tight hairpin at its foot, sweepers round the north and a fast east side. Concrete
/// walls line it with kerbs on the corners and tyre walls at the hairpin; the pit lane runs beside
/// the main straight with six garages and their boxes. A service road cuts across the infield,
/// its west entrance shut after the first half minute.
/// </summary>
public static class TheTrackScene
{
    public const string TrackName = "Circuit";
    public const string PitLaneName = "PitLane";
    public const string PitBoxName = "PitBox";
    public const string ShortcutBlockerName = "ShortcutGate";

    public const float TrackWidth = 14f;
    public const float PitWidth = 12f;
    public const int PitBays = 6;

    private const float HalfSize = 330f;
    private const float WallOffset = 12.5f;
    private const float BayWidth = 8f;

    /// <summary>Height of the walls' solid part: above any car's body, though the barriers look 0.8 m high.</summary>
    private const float WallSolidHeight = 1.6f;

    /// <summary>Where the row of garages begins along the pit lane (z); it runs north from here.</summary>
    private const float GaragesStart = -22f;

    /// <summary>Circuit centre line, clockwise seen from above; it passes through the lap's gates.</summary>
    private static readonly Vector3[] TrackControls =
    [
        new(-30f, 0f, -40f), new(-30f, 0f, 10f), new(-30f, 0f, 60f), new(-12f, 0f, 102f), new(20f, 0f, 120f),
        new(60f, 0f, 126f), new(100f, 0f, 110f), new(124f, 0f, 80f), new(130f, 0f, 40f), new(116f, 0f, 0f),
        new(90f, 0f, -40f), new(52f, 0f, -62f), new(10f, 0f, -60f), new(-18f, 0f, -58f),
    ];

    /// <summary>Pit lane: off the bottom straight, up beside the main straight, back on after the first bend.</summary>
    private static readonly Vector3[] PitControls =
    [
        new(2f, 0f, -60f), new(-16f, 0f, -68f), new(-40f, 0f, -68f), new(-54f, 0f, -54f), new(-56f, 0f, -30f),
        new(-56f, 0f, 30f), new(-54f, 0f, 54f), new(-42f, 0f, 72f), new(-26f, 0f, 80f),
    ];

    /// <summary>Where the service road leaves the main straight and where it meets the east side.</summary>
    private static readonly Vector3 ShortcutWest = new(-18f, 0f, 14f);
    private static readonly Vector3 ShortcutEast = new(118f, 0f, 34f);

    private static readonly Vector3 SpawnPoint = new(-56f, 0f, -34f);

    public static MapFrame Frame(Texture2D? minimap) => new()
    {
        Name = GameNames.TheTrack,
        Title = "The Track",
        SpawnPosition = SpawnPoint + new Vector3(0f, 0.4f, 0f),
        SpawnYaw = 0f,
        MapCentre = new Vector2(48f, 30f),
        MapSize = 300f,
        Minimap = minimap,
        Ambient = new Color(0.44f, 0.46f, 0.50f, 1f),
        SunColor = new Color(1f, 0.97f, 0.9f, 1f),
        SunIntensity = 0.95f,
        SunAngles = new Vector3(55f, 30f, 0f),
        FogColor = new Color(0.70f, 0.77f, 0.84f, 1f),
        FogStart = 160f,
        FogEnd = 600f,
        SkyColor = new Color(0.28f, 0.5f, 0.85f, 1f),
        HorizonColor = new Color(0.74f, 0.82f, 0.9f, 1f),
        GroundColor = new Color(0.3f, 0.36f, 0.26f, 1f),
    };

    public static void Build()
    {
        var track = TrackPath();
        var pit = PitPath();
        var frame = Frame(Minimap(track, pit));
        MapKit.Begin(frame);
        var world = new GameObject("Track World").Transform;

        MapGround.Flat(world, "Grass", Vector2.Zero, 2f * (HalfSize + 20f), 8f, Materials.Grass());
        var asphalt = Materials.Asphalt();
        MapGround.Strip(world, TrackName, track, TrackWidth, TrackWidth, closed: true, 0.02f, asphalt);
        MapGround.Strip(world, PitLaneName, pit, PitWidth, PitWidth, closed: false, 0.025f, asphalt);
        var service = new List<Vector3> { ShortcutWest + new Vector3(-14f, 0f, 0f), ShortcutWest + new Vector3(4f, 0f, 0f), new(40f, 0f, 22f), ShortcutEast + new Vector3(-4f, 0f, 0f), ShortcutEast + new Vector3(14f, 0f, 0f) };
        MapGround.Strip(world, "ServiceRoad", service, 8f, 8f, closed: false, 0.015f, asphalt);

        var paint = new Material(Material.ShaderUnlit) { Name = "Line Paint", Color = new Color(0.92f, 0.92f, 0.88f, 1f) };
        foreach (var side in new[] { -1f, 1f })
        {
            MapGround.Strip(world, "Edge Line", RibbonBuilder.Offset(track, side * ((TrackWidth * 0.5f) - 0.5f), closed: true), 0.3f, 1f, closed: true, 0.03f, paint);
        }

        StartLine(world, paint);
        Kerbs(world, track);
        Walls(world, track, pit);
        Pits(world);
        Shortcut(world);
        Grandstand(world);
        Trees(world, track, pit);
        MapGround.Edge(world, Vector2.Zero, HalfSize);

        MapKit.Sign(world, "THE TRACK", new Vector3(-68f, 0f, -44f), new Color(0.1f, 0.3f, 0.7f, 1f), Color.White, 5f);
        MapKit.Sign(world, "PIT LANE", new Vector3(-66f, 0f, GaragesStart - 6f), new Color(0.9f, 0.5f, 0.08f, 1f), Color.White, 3.5f);
        MapKit.PadGlow(new Color(0.25f, 0.75f, 1f, 1f), 4.5f);

        PlaceMissions(MapKit.MissionsRoot());
        MapKit.Finish(frame);
    }

    /// <summary>
    /// Money-earning activities of the circuit: the timed lap from the pit area and speed traps at
    /// the end of the main straight and on the fast eastern sweep.
    /// </summary>
    public static void PlaceMissions(Transform root)
    {
        var track = TrackPath();
        MapMissions.Place(
            root,
            CheckpointRunLayout.TheTrack,
            [
                SpeedTrapLayout.OnPath("SpeedTrap Main Straight", track, new Vector3(-30f, 0f, 40f), 85, 3000, TrackWidth),
                SpeedTrapLayout.OnPath("SpeedTrap East Sweep", track, new Vector3(104f, 0f, -22f), 105, 4000, TrackWidth),
            ]);
    }

    /// <summary>The circuit's centre line, every 2 m.</summary>
    public static List<Vector3> TrackPath() => ContentLibrary.Cache.Get("TheTrack/Path", () => new TrackSpline(TrackControls).SamplePoints(2f));

    /// <summary>The pit lane's centre line (open), every 2 m.</summary>
    public static List<Vector3> PitPath() => ContentLibrary.Cache.Get("TheTrack/PitPath", () => OpenCurve(PitControls, 2f));

    private static void StartLine(Transform world, Material paint)
    {
        // Chequered start line across the main straight where the lap begins.
        var chequer = Materials.CheckerFlag();
        var line = new GameObject("Start Line");
        line.Transform.SetParent(world, worldPositionStays: false);
        line.Transform.Position = new Vector3(-30f, 0.035f, -20f);
        line.AddComponent<MeshFilter>(f => f.SharedMesh = PropMeshes.GroundQuad(TrackWidth, 1.6f));
        line.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = chequer;
            r.CastShadows = false;
        });

        // Grid boxes behind it.
        var box = new StaticBatch(1000f);
        for (var i = 0; i < 4; i++)
        {
            var x = -30f + (i % 2 == 0 ? -3f : 3f);
            var z = -28f - (i * 8f);
            box.Add(PropMeshes.GroundQuad(4f, 0.25f), new Vector3(x, 0.035f, z), Quaternion.Identity, Vector3.One, paint, solid: false);
        }

        box.Build(world, "Grid Marks", castShadows: false);
    }

    private static void Kerbs(Transform world, List<Vector3> track)
    {
        // Kerbs where the line bends tighter than a 70 m radius, on both edges.
        var spline = new TrackSpline(TrackControls);
        var kerb = Materials.Kerb();
        var profile = PropMeshes.KerbProfile(1.4f, 0.07f);
        foreach (var side in new[] { -1f, 1f })
        {
            var edge = RibbonBuilder.Offset(track, side * ((TrackWidth * 0.5f) + 0.7f), closed: true);
            var bends = new HashSet<Vector3>();
            for (var i = 0; i < track.Count; i++)
            {
                var d = spline.Length * i / track.Count;
                if (MathF.Abs(spline.CurvatureAt(d, 6f)) > 1f / 70f)
                {
                    bends.Add(edge[i]);
                }
            }

            // A gap is every point that is not on a bend.
            MapGround.Wall(world, "Kerb", edge, closed: true, profile, 2f, kerb, p => !bends.Contains(p));
        }
    }

    private static void Walls(Transform world, List<Vector3> track, List<Vector3> pit)
    {
        var concrete = Materials.Concrete(0.25f);
        var jersey = PropMeshes.JerseyProfile;

        // Outside (left, the circuit runs clockwise): open where the pit lane runs alongside.
        var outside = RibbonBuilder.Offset(track, -WallOffset - 1.5f, closed: true);
        MapGround.Wall(world, "Barrier Outer", outside, closed: true, jersey, 4f, concrete, p => MapGround.DistanceTo(pit, p, closed: false) < (PitWidth * 0.5f) + 4f, WallSolidHeight);

        // Inside: open where the service road crosses it.
        var inside = RibbonBuilder.Offset(track, WallOffset, closed: true);
        MapGround.Wall(world, "Barrier Inner", inside, closed: true, jersey, 4f, concrete, p => Vector3.Distance(p, ShortcutWest) < 6f || Vector3.Distance(p, ShortcutEast) < 6f, WallSolidHeight);

        // The pit lane: its outer wall, and the pit wall between it and the main straight.
        var pitOuter = RibbonBuilder.Offset(pit, -(PitWidth * 0.5f) - 1f, closed: false);
        MapGround.Wall(world, "Pit Outer Wall", pitOuter, closed: false, jersey, 4f, concrete, p =>
            MapGround.DistanceTo(track, p, closed: true) < (TrackWidth * 0.5f) + 3f || (p.Z > GaragesStart - 1f && p.Z < GaragesStart + (PitBays * BayWidth) + 1f), WallSolidHeight);
        MapGround.Wall(world, "Pit Wall", [new Vector3(-44f, 0f, -40f), new Vector3(-44f, 0f, 48f)], closed: false, jersey, 4f, concrete, solidHeight: WallSolidHeight);

        // Tyre walls in front of the outside wall at the hairpin and the last corner.
        var tyres = new StaticBatch(1000f);
        var spline = new TrackSpline(TrackControls);
        for (var d = 0f; d < spline.Length; d += 6f)
        {
            if (MathF.Abs(spline.CurvatureAt(d, 6f)) < 1f / 30f)
            {
                continue;
            }

            var (position, rotation) = spline.PoseAt(d, -WallOffset + 0.2f);
            if (MapGround.DistanceTo(pit, position, closed: false) < PitWidth)
            {
                continue;
            }

            tyres.Add(ContentLibrary.Cache.Get("TheTrack/TyreWall", () => PropMeshes.TyreWall(6f, 2, 3)), position - Vector3.Transform(new Vector3(0f, 0f, 3f), rotation), rotation, Vector3.One, Materials.VertexColored(), solid: true);
        }

        tyres.Build(world, "Tyre Walls");
    }

    private static void Pits(Transform world)
    {
        // Garages west of the lane, doors facing it; a box painted in front of each.
        const float first = GaragesStart;
        var buildings = new StaticBatch(1000f);
        buildings.Add(MapPropMeshes.PitBuilding(PitBays, BayWidth), new Vector3(-63.5f, 0f, first), Rotation.Euler(0f, -90f, 0f), Vector3.One, MapKit.Plain("Pit Building", Color.White), solid: true);
        buildings.Build(world, "Pit Garages");

        var boxColours = new[] { new Color(0.95f, 0.45f, 0.1f, 1f), new Color(0.15f, 0.6f, 0.95f, 1f) };
        for (var i = 0; i < PitBays; i++)
        {
            var colour = boxColours[i % 2];
            var material = new Material(Material.ShaderLit) { Name = "Pit Box", Color = new Color(0.55f + (colour.R * 0.3f), 0.55f + (colour.G * 0.3f), 0.55f + (colour.B * 0.3f), 1f) };
            MapGround.Pad(world, PitBoxName + " " + (i + 1), new Vector3(-59.2f, 0f, first + ((i + 0.5f) * BayWidth)), new Vector2(4.4f, BayWidth - 1.6f), 0f, material);
        }
    }

    private static void Shortcut(Transform world)
    {
        // Barricades across the west entrance of the service road, brought out at 0:30.
        MapKit.BarricadeGate(world, ShortcutBlockerName, ShortcutWest + new Vector3(4f, 0f, 0f), 90f, 3, 12.4f);
        MapKit.Sign(world, "SHORTCUT\nSHUTS AT 0-30", ShortcutWest + new Vector3(10f, 0f, 9f), new Color(0.8f, 0.15f, 0.1f, 1f), Color.White, 4f);
    }

    private static void Grandstand(Transform world)
    {
        var stand = new StaticBatch(1000f);
        stand.Add(MapPropMeshes.Grandstand(70f), new Vector3(18f, 0f, 147f), Quaternion.Identity, Vector3.One, MapKit.Plain("Grandstand", Color.White), solid: true);
        stand.Build(world, "Grandstand");
    }

    private static void Trees(Transform world, List<Vector3> track, List<Vector3> pit)
    {
        var material = MapKit.CardMaterial("Tree", ContentLibrary.Texture(ContentLibrary.TreeBillboard));
        var random = new Random(31);
        var placed = 0;
        for (var attempt = 0; placed < 44 && attempt < 800; attempt++)
        {
            var p = new Vector3(Range(random, -170f, 250f), 0f, Range(random, -170f, 250f));
            if (MapGround.DistanceTo(track, p, closed: true) < 30f || MapGround.DistanceTo(pit, p, closed: false) < 22f
                || (p.X is > 10f and < 95f && p.Z is > 138f and < 165f) || MathF.Abs(p.X) > HalfSize - 10f || MathF.Abs(p.Z) > HalfSize - 10f)
            {
                continue;
            }

            var height = Range(random, 7f, 11f);
            MapKit.Billboard(world, "Tree", p, height * 0.55f, height, material);
            placed++;
        }
    }

    private static Texture2D Minimap(List<Vector3> track, List<Vector3> pit)
    {
        var frame = Frame(null);
        return ContentLibrary.Cache.Get("TheTrack/Minimap", () =>
        {
            var painter = new MinimapPainter(frame.MapCentre, frame.MapSize, 256);
            painter.Ground((x, z) => new Color(0.30f, 0.48f, 0.22f, 1f));
            painter.Road(pit, PitWidth, new Color(0.38f, 0.38f, 0.4f, 1f), closed: false);
            painter.Road(track, TrackWidth + 3f, new Color(0.9f, 0.9f, 0.9f, 1f), closed: true);
            painter.Road(track, TrackWidth, new Color(0.28f, 0.28f, 0.3f, 1f), closed: true);
            painter.Road([ShortcutWest, new Vector3(40f, 0f, 22f), ShortcutEast], 6f, new Color(0.36f, 0.36f, 0.38f, 1f), closed: false);
            painter.Box(new Vector3(-66.5f, 0f, GaragesStart + (PitBays * BayWidth * 0.5f)), 6f, PitBays * BayWidth, 0f, new Color(0.8f, 0.8f, 0.82f, 1f));
            painter.Box(new Vector3(53f, 0f, 151f), 70f, 9f, 0f, new Color(0.25f, 0.45f, 0.8f, 1f));
            return painter.ToTexture("TheTrack Minimap");
        });
    }

    /// <summary>An open curve through the points, every <paramref name="spacing"/> metres (Catmull-Rom, ends held).</summary>
    internal static List<Vector3> OpenCurve(IReadOnlyList<Vector3> controls, float spacing)
    {
        var points = new List<Vector3>();
        var n = controls.Count;
        for (var i = 0; i + 1 < n; i++)
        {
            var p0 = controls[Math.Max(0, i - 1)];
            var p1 = controls[i];
            var p2 = controls[i + 1];
            var p3 = controls[Math.Min(n - 1, i + 2)];
            var steps = Math.Max(2, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / spacing));
            for (var s = 0; s < steps; s++)
            {
                var t = (float)s / steps;
                var t2 = t * t;
                var t3 = t2 * t;
                points.Add(0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3)));
            }
        }

        points.Add(controls[^1]);
        return points;
    }

    private static float Range(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));
}

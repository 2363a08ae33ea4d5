using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Content.Props;
using DriftGarage.Content.Textures;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Rewards;
using DriftGarage.Studio;

namespace DriftGarage.Scenes.Garage;

/// <summary>
/// The garage: a lit workshop with the car on a turning turntable, the orbit camera, and the
/// garage interface around the car selector: balances, level, car arrows, purchase, tuning, the
/// paint studio, the maps and the last drive's result. The car holder "PlaceForCar" built here
/// survives into the maps with the car.
/// </summary>
public static class GarageScene
{
    public const string TurntableName = "Turntable";
    public const string CameraName = "Main Camera";
    public const string PaintCameraName = "PaintCamera";
    public const string CustomizerName = GameNames.TorqCustomizerExample;
    public const string SpawnerObjectName = "TorqCanvas";

    /// <summary>
    /// A new player's money: 30 000 short of the second car (150 000), which one checkpoint run
    /// (13 334 at the limit, about 26 000 when quick) and a few good drifts close.
    /// </summary>
    public const int StartingMoney = 120000;

    /// <summary>A new player's gold: part of the way to the cheapest gold car.</summary>
    public const int StartingGold = 10;

    /// <summary>Top of the turntable deck, where the car holder stands.</summary>
    public static readonly Vector3 DeckTop = new(0f, 0.12f, 0f);

    /// <summary>How a car is first shown: its front three-quarters towards the camera.</summary>
    private static readonly Quaternion CarFacing = Quaternion.Identity;

    private const float RoomHalfWidth = 11f;
    private const float RoomHeight = 7f;
    private const float DeckRadius = 3f;

    /// <summary>The selectable cars in spawner order (the stored car index).</summary>
    public static IReadOnlyList<Prefab> Cars => CarFleet.Templates;

    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.36f, 0.35f, 0.38f, 1f);
        RenderSettings.FogColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        RenderSettings.FogStartDistance = 25f;
        RenderSettings.FogEndDistance = 80f;

        var cars = Cars;
        BuildLights();
        BuildRoom();
        var turntable = BuildTurntable();

        var holder = new GameObject(GameNames.PlaceForCar);
        holder.Transform.Position = DeckTop;
        holder.AddComponent<DontDestroy>();
        turntable.Holder = holder.Transform;

        var camera = BuildGarageCamera();
        var paintCamera = BuildPaintCamera();
        turntable.StillWhileActive = paintCamera;

        var quality = new GameObject(GameNames.EventSystemMain).AddComponent<QualityChoise>();
        var video = GarageRewards.Build();

        var ui = GarageInterface.Build(quality, holder, cars);
        var spawner = ui.SpawnerObject.AddComponent<VehicleSpawner>(s =>
        {
            s.Vehicles = [.. cars];
            s.SpawnPoint = holder.Transform;
        });

        quality.BoostCost = BoostPlan.BoostCost;
        quality.BoostCountSP = BoostPlan.SpeedStep;
        quality.BoostCountBK = BoostPlan.BrakeStep;
        quality.BoostCountTQ = BoostPlan.TorqueStep;
        quality.CarIndexBoostCostSP = BoostPlan.PriceBases();
        quality.CarIndexBoostCostBK = BoostPlan.PriceBases();
        quality.CarIndexBoostCostTQ = BoostPlan.PriceBases();
        quality.CurentCarIndex = 0;
        quality.SettingsPanel = ui.SettingsPanel;
        quality.TorqCustomizer = ui.Customizer;
        quality.BuyButton = ui.BuyConfig;

        var spawn = new GameObject("GarageSpawn");
        spawn.Transform.SetPositionAndRotation(DeckTop, CarFacing);
        spawn.AddComponent<Spawn>();
        turntable.CarFacing = CarFacing;

        // Last, so that everything it reaches at start-up (the spawner, the panels, the offer
        // wall) is already awake when it spawns the car.
        var selector = holder.AddComponent<CarSelector>(s =>
        {
            s.TorqCanvas = ui.SpawnerObject;
            s.SelfIndex = 0;
            s.Switches = ui.TuningPanel;
            s.Switch = false;
            s.CanUseThisCar = StartingUnlocks(cars.Count);
            s.LockPanel = ui.LockPanel;
            s.TorqCustomizer = ui.Customizer;
            s.BuyButton = ui.Buy;
            s.Money = StartingMoney;
            s.Goldc = StartingGold;
            s.MoneyLabel = ui.MoneyLabel;
            s.GoldcLabel = ui.GoldLabel;
            s.qualityChoise = quality;
            s.DragForMove = ui.LargePaintPanel;
            s.SmallDrag = ui.SmallPaintPanel;
            s.ColorPicker = ui.ColorPicker;
            s.Torq_Cam = camera.GameObject;
            s.PaintCam = paintCamera;
            s.lvl = ui.LevelLabel;
            s.getX2 = ui.DriftResult;
        });
        ui.Bind(selector, spawner);
        ui.DoubleWithVideo.OnClick.AddListener(video.ShowVideoToReward);
    }

    /// <summary>Only the first car (the starter) is unlocked for a new player.</summary>
    public static bool[] StartingUnlocks(int cars)
    {
        var unlocks = new bool[Math.Max(1, cars)];
        unlocks[0] = true;
        return unlocks;
    }

    private static void BuildLights()
    {
        var sun = new GameObject("Key Light");
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.96f, 0.9f, 1f);
            l.Intensity = 0.65f;
        });
        sun.Transform.Rotation = Rotation.Euler(58f, 32f, 0f);

        // One lamp under each ceiling panel of the room.
        var size = 2f * RoomHalfWidth;
        var room = ContentCache.Shared.Get("garage/room", () => GarageRoom.Build(size, RoomHeight, size, 2, 2));
        Color[] tints = [new(0.85f, 0.9f, 1f, 1f), new(1f, 0.93f, 0.82f, 1f), new(1f, 0.9f, 0.8f, 1f), new(0.9f, 0.92f, 1f, 1f)];
        for (var i = 0; i < room.LightPositions.Count && i < Light.MaxPointLights; i++)
        {
            AddLamp("Lamp " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), room.LightPositions[i], tints[i % tints.Length], 0.75f);
        }
    }

    private static void AddLamp(string name, Vector3 position, Color color, float intensity, float range = 16f)
    {
        var lamp = new GameObject(name);
        lamp.Transform.Position = position;
        lamp.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
        });
    }

    private static void BuildRoom()
    {
        var size = 2f * RoomHalfWidth;
        var room = ContentCache.Shared.Get("garage/room", () => GarageRoom.Build(size, RoomHeight, size, 2, 2));
        var shell = SceneObjects.Mesh(null, "Room", room.Mesh, Materials.ForGarageRoom()[0]);
        var renderer = shell.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterials = Materials.ForGarageRoom();
        renderer.CastShadows = false;
        shell.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size, 1f, size);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });

        // A dark skirting and a warm stripe round the room, the garage's colours.
        var w = RoomHalfWidth;
        var skirting = SceneObjects.Lit(new Color(0.16f, 0.16f, 0.18f, 1f), 0.3f);
        var stripe = SceneObjects.Unlit(new Color(1f, 0.47f, 0.12f, 1f));
        foreach (var (along, at) in new[]
                 {
                     (new Vector3(size, 0f, 0.06f), new Vector3(0f, 0f, w - 0.04f)),
                     (new Vector3(size, 0f, 0.06f), new Vector3(0f, 0f, -w + 0.04f)),
                     (new Vector3(0.06f, 0f, size), new Vector3(-w + 0.04f, 0f, 0f)),
                     (new Vector3(0.06f, 0f, size), new Vector3(w - 0.04f, 0f, 0f)),
                 })
        {
            SceneObjects.Box(null, "Skirting", along + new Vector3(0f, 0.4f, 0f), at + new Vector3(0f, 0.2f, 0f), skirting);
            SceneObjects.Box(null, "Stripe", along + new Vector3(0f, 0.16f, 0f), at + new Vector3(0f, 2.4f, 0f), stripe);
        }

        BuildWorkshop();
    }

    /// <summary>Benches, cabinets and tyre stacks along the walls, out of the camera's orbit.</summary>
    private static void BuildWorkshop()
    {
        var red = SceneObjects.Lit(new Color(0.72f, 0.12f, 0.1f, 1f), 0.5f);
        var steel = SceneObjects.Lit(new Color(0.55f, 0.57f, 0.6f, 1f), 0.7f);
        var wood = SceneObjects.Lit(new Color(0.5f, 0.34f, 0.2f, 1f), 0.2f);
        var rubber = SceneObjects.Lit(new Color(0.08f, 0.08f, 0.09f, 1f), 0.15f);
        var w = RoomHalfWidth;

        // Tool cabinets on the back wall.
        for (var i = 0; i < 4; i++)
        {
            var x = -6f + (i * 1.35f);
            SceneObjects.Box(null, "Cabinet", new Vector3(1.25f, 1.1f, 0.7f), new Vector3(x, 0.55f, w - 0.5f), red);
            for (var d = 0; d < 3; d++)
            {
                SceneObjects.Box(null, "Drawer Handle", new Vector3(0.8f, 0.04f, 0.04f), new Vector3(x, 0.3f + (d * 0.32f), w - 0.87f), steel);
            }
        }

        SceneObjects.Box(null, "Bench Top", new Vector3(4f, 0.1f, 0.9f), new Vector3(4.5f, 0.95f, w - 0.6f), wood);
        SceneObjects.Box(null, "Bench Leg", new Vector3(0.1f, 0.9f, 0.8f), new Vector3(2.6f, 0.45f, w - 0.6f), steel);
        SceneObjects.Box(null, "Bench Leg", new Vector3(0.1f, 0.9f, 0.8f), new Vector3(6.4f, 0.45f, w - 0.6f), steel);
        SceneObjects.Box(null, "Tool Board", new Vector3(4f, 1.6f, 0.05f), new Vector3(4.5f, 2.1f, w - 0.14f), SceneObjects.Lit(new Color(0.3f, 0.31f, 0.34f, 1f), 0.2f));

        // Tyre stacks in the corners.
        var tyre = PrimitiveMeshes.Cylinder(0.38f, 0.26f, 20, "Tyre");
        foreach (var corner in new[] { new Vector3(-w + 0.9f, 0f, w - 0.9f), new Vector3(w - 0.9f, 0f, -w + 0.9f), new Vector3(-w + 0.9f, 0f, -w + 2.2f) })
        {
            for (var k = 0; k < 4; k++)
            {
                var t = SceneObjects.Mesh(null, "Tyre", tyre, rubber);
                t.Transform.Position = corner + new Vector3(0f, 0.13f + (k * 0.27f), 0f);
            }
        }

        SceneObjects.Box(null, "Shelf", new Vector3(0.6f, 2.4f, 3f), new Vector3(w - 0.45f, 1.2f, 4f), steel);
        for (var k = 0; k < 3; k++)
        {
            SceneObjects.Box(null, "Box", new Vector3(0.5f, 0.4f, 0.6f), new Vector3(w - 0.45f, 0.45f + (k * 0.8f), 3.2f + (k * 0.7f)), wood);
        }
    }

    /// <summary>The deck turns; the collider under it stays put, so the car settles on a still surface.</summary>
    private static GarageTurntable BuildTurntable()
    {
        var root = new GameObject(TurntableName);
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2f * DeckRadius, DeckTop.Y, 2f * DeckRadius);
            c.Center = new Vector3(0f, DeckTop.Y / 2f, 0f);
        });

        var materials = Materials.ForTurntable();
        materials[0].MainTexture = ContentCache.Shared.Get("garage/turntable-rings", DeckTexture);
        materials[0].Color = Color.White;
        var deck = SceneObjects.Mesh(null, "Deck", ContentLibrary.Turntable(), materials[0]);
        var renderer = deck.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterials = materials;
        renderer.CastShadows = false;
        var table = deck.AddComponent<GarageTurntable>();
        var ring = SceneObjects.Mesh(null, "Ring", PrimitiveMeshes.Cylinder(DeckRadius + 0.14f, 0.04f, 64, "Turntable Ring"), SceneObjects.Unlit(new Color(1f, 0.47f, 0.12f, 1f)));
        ring.Transform.Position = new Vector3(0f, 0.02f, 0f);
        return table;
    }

    private static CameraRotate BuildGarageCamera()
    {
        var target = new GameObject("Cam Target");
        target.Transform.Position = new Vector3(0f, 0.8f, 0f);

        var go = new GameObject(CameraName) { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 120f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.05f, 0.05f, 0.06f, 1f);
        });

        // A three-quarter front view, slightly from above; the orbit starts from this pose.
        const float distance = 8.4f;
        var pose = Rotation.Euler(16f, 145f, 0f);
        go.Transform.Rotation = pose;
        go.Transform.Position = target.Transform.Position - (Vector3.Transform(Vector3.UnitZ, pose) * distance);

        // The orbit stays inside the room: above the floor, below the ceiling, clear of the walls
        // and never inside the car.
        return go.AddComponent<CameraRotate>(r =>
        {
            r.targetObject = target.Transform;
            r.averageDistance = distance;
            r.minDistance = 4.2f;
            r.maxDistance = 9.2f;
            r.yMinLimit = 2;
            r.yMaxLimit = 38;
            r.zoomSpeed = 20;
            r.xSpeed = 120f;
            r.ySpeed = 80f;
            r.rotateOnOff = 3f;
        });
    }

    /// <summary>The paint screen's pivot with its camera behind it; off until the paint studio opens.</summary>
    private static GameObject BuildPaintCamera()
    {
        var pivot = new GameObject(PaintCameraName);
        var view = new GameObject("Paint View");
        view.Transform.SetParent(pivot.Transform, worldPositionStays: false);
        view.Transform.LocalPosition = new Vector3(0f, 0f, -5.5f);
        view.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 120f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.05f, 0.05f, 0.06f, 1f);
        });
        pivot.AddComponent<PaintCam>(p =>
        {
            p.camObject = view;
            p.yMinLimit = 0;
            p.yMaxLimit = 60;
            p.minDistance = 2.6f;
            p.maxDistance = 7.5f;
            p.desiredDistance = 5.5f;
        });
        pivot.AddComponent<change_brush>();
        pivot.AddComponent<PaintHelper>();
        // Ahead of the painter, so that it decides what this frame's press may paint.
        pivot.AddComponent<PaintStudio>();
        CarPaint.AddPointerPainter(pivot);
        pivot.SetActive(false);
        return pivot;
    }





    private static Texture2D DeckTexture()
    {
        var c = new PixelCanvas(256, 256);
        c.Shade((x, y) =>
        {
            var dx = (x / 256f) - 0.5f;
            var dy = (y / 256f) - 0.5f;
            var ring = (int)(MathF.Sqrt((dx * dx) + (dy * dy)) * 24f) % 2 == 0;
            var shade = ring ? 0.3f : 0.24f;
            return new Color(shade, shade, shade + 0.02f, 1f);
        });
        return c.ToTexture("Turntable Deck");
    }
}

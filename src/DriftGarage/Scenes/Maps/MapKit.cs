using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Props;
using DriftGarage.Content.Textures;
using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Driving;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Settings;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// What every map carries besides its ground and props: the sun and sky, the start point, the
/// follow camera and dashboard, the map HUD (minimap with the car's marker, buttons back to the
/// garage, restart and pause, the drift counter), the pause panel with the engine-volume slider,
/// quality buttons and photo mode, and the shadows that go under the car when it arrives.
/// </summary>
public static class MapKit
{
    public const string SpawnName = "SpawnPoint";
    public const string HudName = "MapHud";
    public const string MinimapName = "Minimap";
    public const string MapOriginName = "MapOrigin";
    public const string HeroIconName = "HeroIcon";
    public const string HeroDotName = "HeroDot";
    public const string GateIconName = "GateIcon";
    public const string TargetIconName = "TargetIcon";
    public const string MapTitleName = "MapTitle";
    public const string RestartName = "Restart";
    public const string GarageButtonName = "GarageButton";
    public const string PauseButtonName = "PauseButton";
    public const string PauseCanvasName = "PauseCanvas";
    public const string PausePanelName = "PausePanel";
    public const string PauseBoxName = "PauseBox";
    public const string PauseSettingsName = "PauseSettings";
    public const string PausePhotoName = "PausePhoto";
    public const string ResumeButtonName = "Resume";
    public const string AbandonButtonName = "AbandonRun";
    public const string RestartCooldownName = "RestartCooldown";
    public const string MoneyPillName = "MoneyPill";
    public const string MoneyGainName = "MoneyGain";
    public const string VolumeSliderName = "EngineVolume";
    public const string CarRigName = "MapCarRig";
    public const string MissionsName = "Missions";

    /// <summary>Side of the minimap picture in canvas units (1080 high).</summary>
    public const float MinimapSize = 300f;

    /// <summary>How far above the start point a restarted car is dropped.</summary>
    public const float RestartLift = 0.8f;

    private const float ButtonWidth = 210f;
    private const float ButtonHeight = 76f;

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Sky, fog, ambient light and the sun. Call first: the look is scene-wide.</summary>
    public static void Begin(MapFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        RenderSettings.Reset();
        RenderSettings.AmbientLight = frame.Ambient;
        RenderSettings.FogColor = frame.FogColor;
        RenderSettings.FogStartDistance = frame.FogStart;
        RenderSettings.FogEndDistance = frame.FogEnd;
        RenderSettings.SkyColor = frame.SkyColor;
        RenderSettings.HorizonColor = frame.HorizonColor;
        RenderSettings.GroundColor = frame.GroundColor;

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = frame.SunColor;
            l.Intensity = frame.SunIntensity;
        });
        sun.Transform.Rotation = Rotation.Euler(frame.SunAngles.X, frame.SunAngles.Y, frame.SunAngles.Z);
    }

    /// <summary>The empty object the map's missions are placed under.</summary>
    public static Transform MissionsRoot() => new GameObject(MissionsName).Transform;

    /// <summary>
    /// The start point, camera, dashboard, HUD and pause panel; and, when the map was opened
    /// without coming from the garage, a stand-in car. Call last. Returns the start point.
    /// </summary>
    public static Spawn Finish(MapFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var spawnObject = new GameObject(SpawnName);
        spawnObject.Transform.SetPositionAndRotation(frame.SpawnPosition, frame.SpawnRotation);
        var spawn = spawnObject.AddComponent<Spawn>();

        BuildCamera(frame);
        UiFactory.CreateCanvas(GameNames.CustomizedTorqCanvas, sortingOrder: 10).GameObject.AddComponent<VehicleDashboard>();
        EnsureCar(frame);

        var rig = new GameObject(CarRigName);
        rig.AddComponent<CarRig>();

        var hud = UiFactory.CreateCanvas(HudName, sortingOrder: 5);
        var root = hud.RectTransform.Transform;
        var changer = hud.GameObject.AddComponent<SceneChanger>();
        DriftHud.Create(root);
        BuildMoney(hud.GameObject, root);
        RecordBanner.Create(root);
        hud.GameObject.AddComponent<MapRecords>();
        var minimap = BuildMinimap(root, frame);

        var pauseCanvas = UiFactory.CreateCanvas(PauseCanvasName, sortingOrder: 40);
        var photo = PhotoStrip.Build();
        var (pause, slider, abandon) = BuildPausePanel(pauseCanvas.RectTransform.Transform, frame, spawn, changer, photo);

        var audio = hud.GameObject.AddComponent<AudioSettngs>(a => a.max = slider);
        slider.OnValueChanged.AddListener(_ => audio.MaxEngineSoundVolume());

        var column = new Vector2(24f + MinimapSize + 40f, -24f);
        UiFactory.CreateButton(root, GarageButtonName, "GARAGE", new Vector2(ButtonWidth, ButtonHeight), column, TopLeft, () => LeaveForGarage(changer, null), UiTheme.SmallSize);

        // The restart button lives inside "Quad", which a restart hides for 30 s.
        var quad = UiFactory.CreateElement(root, GameNames.Quad, new Vector2(ButtonWidth, ButtonHeight), column + new Vector2(0f, -(ButtonHeight + 14f)), TopLeft);
        var restart = UiFactory.CreateButton(quad.Transform, RestartName, "RESTART", Vector2.Zero, fontSize: UiTheme.SmallSize);
        restart.RectTransform.Stretch();
        restart.OnClick.AddListener(() => Restart(spawn));

        // In the button's place while it is hidden: the seconds until it is back.
        var cooldown = UiFactory.CreatePanel(root, RestartCooldownName, new Vector2(ButtonWidth, ButtonHeight), column + new Vector2(0f, -(ButtonHeight + 14f)), TopLeft);
        cooldown.RaycastTarget = false;
        cooldown.Color = UiTheme.PanelRaised;
        var wait = UiFactory.CreateFillLabel(cooldown.Transform, "Text", "RESTART", 22);
        wait.Bold = true;
        wait.WordWrap = false;
        wait.Color = UiTheme.TextMuted;
        cooldown.GameObject.SetActive(false);
        hud.GameObject.AddComponent<RestartCooldown>(c =>
        {
            c.Quad = quad.GameObject;
            c.Plate = cooldown.GameObject;
            c.Label = wait;
            c.Seconds = Spawn.QuadHiddenSeconds;
        });

        UiFactory.CreateButton(root, PauseButtonName, "PAUSE", new Vector2(ButtonWidth, ButtonHeight), column + new Vector2(0f, -2f * (ButtonHeight + 14f)), TopLeft, pause.Turn, UiTheme.SmallSize);

        hud.GameObject.AddComponent<RunAbandon>(a => a.MenuEntry = abandon);
        hud.GameObject.AddComponent<MapKeys>(k =>
        {
            k.Pause = pause;
            k.Minimap = minimap;
        });
        return spawn;
    }

    /// <summary>The restart button: hides "Quad" for a while, gives up a run in progress and drops the car back at the start.</summary>
    public static void Restart(Spawn spawn)
    {
        ArgumentNullException.ThrowIfNull(spawn);
        spawn.Restart();

        // Back at the start the run cannot be driven on: a run kept alive would only run out.
        RunAbandon.AbandonAll();
        var holder = GameObject.Find(GameNames.PlaceForCar);
        if (holder == null || holder.Transform.ChildCount == 0)
        {
            return;
        }

        var start = spawn.Transform;
        holder.Transform.Position = start.Position;
        var car = holder.Transform.GetChild(0);
        car.SetPositionAndRotation(start.Position + (Vector3.UnitY * RestartLift), start.Rotation);
        var body = car.GameObject.GetComponent<Rigidbody>();
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        GameObject.FindObjectOfType<Torq_Skidmarks>()?.CarSetDown(car.GameObject.GetComponent<VehicleController>());
        GameObject.Find(GameNames.TorqCamera)?.GetComponent<VehicleCamera>()?.ResetCamera();
    }

    /// <summary>
    /// The "FakeShadow" object: a glow thrown down onto whatever pad or prop the car is over (it
    /// moves to that object's origin, so pads have theirs at their centre, on top).
    /// </summary>
    public static GameObject PadGlow(Color colour, float radius)
    {
        var glow = new GameObject(GameNames.FakeShadow);
        glow.Transform.Position = new Vector3(0f, -200f, 0f);
        var lamp = new GameObject("PadGlowLamp");
        lamp.Transform.SetParent(glow.Transform, worldPositionStays: false);
        lamp.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        lamp.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        lamp.AddComponent<Projector>(p =>
        {
            p.Material = new Material(Material.ShaderUnlit) { Name = "Pad Glow", Color = colour };
            p.Orthographic = true;
            p.OrthographicSize = radius;
            p.AspectRatio = 1f;
            p.NearClipPlane = 0.1f;
            p.FarClipPlane = 4f;
            p.Intensity = 0.7f;
            p.IgnoreLayers = ~(1 << PadLayer);
        });
        return glow;
    }

    /// <summary>
    /// Depth below the ground at which static ground and props keep their origin. The pad glow
    /// goes to the origin of whatever is under the car, so off the pads it stays out of sight.
    /// </summary>
    public const float SunkDepth = 100f;

    /// <summary>Layer of the pads and ramps the pad glow lights (it lights nothing else, the car included).</summary>
    public const int PadLayer = 8;

    /// <summary>Moves a ground mesh up by <see cref="SunkDepth"/>, for an object placed that far down (in place; returns it).</summary>
    public static Mesh Sink(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i].Y += SunkDepth;
        }

        mesh.SetVertices(vertices);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A static ground piece from a mesh already raised by <see cref="Sink"/>: drawn, and solid when asked.</summary>
    public static GameObject Ground(Transform? parent, string name, Mesh sunkMesh, Material material, bool solid)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = new Vector3(0f, -SunkDepth, 0f);
        go.AddComponent<MeshFilter>(f => f.SharedMesh = sunkMesh);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.CastShadows = false;
        });
        if (solid)
        {
            go.AddComponent<MeshCollider>(c => c.SharedMesh = sunkMesh);
        }

        return go;
    }

    /// <summary>A lit, tiling surface material.</summary>
    public static Material Surface(string name, Texture2D texture, float tiling = 1f, float gloss = 0.1f)
    {
        var material = new Material(Material.ShaderLit) { Name = name, MainTexture = texture, MainTextureScale = new Vector2(tiling, tiling) };
        material.SetFloat(Material.GlossinessProperty, gloss);
        return material;
    }

    /// <summary>A plain lit material (for vertex-coloured props).</summary>
    public static Material Plain(string name, Color colour, float gloss = 0.15f)
    {
        var material = new Material(Material.ShaderLit) { Name = name, Color = colour };
        material.SetFloat(Material.GlossinessProperty, gloss);
        return material;
    }

    /// <summary>
    /// A row of <paramref name="pieces"/> barricades 4.1 m apart across a road, under one collider
    /// <paramref name="span"/> wide; the gate keeps the row away for the run's first half minute.
    /// </summary>
    public static GameObject BarricadeGate(Transform world, string name, Vector3 position, float yaw, int pieces, float span)
    {
        var gate = new GameObject(name);
        gate.Transform.SetParent(world, worldPositionStays: false);
        gate.Transform.SetPositionAndRotation(position, Rotation.Euler(0f, yaw, 0f));
        var barricades = new GameObject("Barricades");
        barricades.Transform.SetParent(gate.Transform, worldPositionStays: false);
        var material = Plain("Barricade", Color.White);
        var middle = (pieces - 1) * 0.5f;
        for (var i = 0; i < pieces; i++)
        {
            var piece = new GameObject("Barricade");
            piece.Transform.SetParent(barricades.Transform, worldPositionStays: false);
            piece.Transform.LocalPosition = new Vector3((i - middle) * 4.1f, 0f, 0f);
            piece.AddComponent<MeshFilter>(f => f.SharedMesh = MapPropMeshes.Barricade());
            piece.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        }

        barricades.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(span, 1.4f, 0.4f);
            c.Center = new Vector3(0f, 0.7f, 0f);
        });
        gate.AddComponent<EnableOrDisalbeBlocker>();
        return gate;
    }

    /// <summary>A roadside sign on a post that turns to face the camera.</summary>
    public static GameObject Sign(Transform? parent, string text, Vector3 footprint, Color board, Color ink, float width = 4f) =>
        Billboard(parent, "Sign " + text.Replace('\n', ' '), footprint, width, width * 0.75f, CardMaterial("Sign", MapTextures.Sign(text, board, ink)));

    /// <summary>
    /// A card that stands up from <paramref name="footprint"/> and turns about the vertical to face
    /// the camera (a tree or a sign): the holder looks straight up, the card under it is a billboard.
    /// </summary>
    public static GameObject Billboard(Transform? parent, string name, Vector3 footprint, float width, float height, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var holder = new GameObject(name);
        holder.Transform.SetParent(parent, worldPositionStays: false);
        holder.Transform.LocalPosition = footprint;
        holder.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        var card = new GameObject(name + " Card");
        card.Transform.SetParent(holder.Transform, worldPositionStays: false);
        card.AddComponent<MeshFilter>(f => f.SharedMesh = CardMesh(width, height));
        card.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.CastShadows = false;
        });
        card.AddComponent<BillboardSc>();
        return holder;
    }

    /// <summary>A card material: the texture's transparent pixels are cut out and both faces drawn.</summary>
    public static Material CardMaterial(string name, Texture2D texture)
    {
        var material = new Material(Material.ShaderUnlit) { Name = name, MainTexture = texture };
        material.SetFloat(Material.CutoffProperty, 0.5f);
        material.SetFloat(Material.CullProperty, 0f);
        return material;
    }

    private static Mesh CardMesh(float width, float height)
    {
        // In the card's own space: across along x, up along z (the billboard's forward), facing +y.
        var mesh = new Mesh("Billboard Card");
        var h = width * 0.5f;
        mesh.SetVertices([new Vector3(-h, 0f, 0f), new Vector3(-h, 0f, height), new Vector3(h, 0f, height), new Vector3(h, 0f, 0f)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetUVs(0, [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    private static void BuildCamera(MapFrame frame)
    {
        var cameraObject = new GameObject(GameNames.TorqCamera) { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = MathF.Max(frame.FogEnd + 50f, 300f);
        });
        cameraObject.AddComponent<VehicleCamera>();

        // Behind the start point until the car is bound, so the first frame already looks right.
        var back = Vector3.Transform(new Vector3(0f, 2.6f, -7f), frame.SpawnRotation);
        cameraObject.Transform.Position = frame.SpawnPosition + back;
        cameraObject.Transform.LookAt(frame.SpawnPosition + new Vector3(0f, 0.8f, 0f));
    }

    /// <summary>
    /// Development convenience: a map opened on its own (not from the garage) gets a car holder
    /// with the test car, so it can be driven and tested before the garage exists. It is not kept
    /// across loads, so the garage never finds it.
    /// </summary>
    private static void EnsureCar(MapFrame frame)
    {
        if (GameObject.Find(GameNames.PlaceForCar) != null)
        {
            return;
        }

        var holder = new GameObject(GameNames.PlaceForCar);
        holder.Transform.Position = frame.SpawnPosition;
        var car = TestTrackScene.CarTemplate().Instantiate(holder.Transform);
        car.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        car.Transform.Rotation = frame.SpawnRotation;
    }

    private static EnableOrDisable BuildMinimap(Transform root, MapFrame frame)
    {
        const float frameInset = 10f;
        var size = MinimapSize + (2f * frameInset);
        var panel = UiFactory.CreatePanel(root, MinimapName, new Vector2(size, size), new Vector2(24f, -24f), TopLeft);
        panel.RaycastTarget = false;
        var view = UiFactory.CreateImage(panel.Transform, "MinimapView", new Vector2(MinimapSize, MinimapSize), Color.Clear);
        view.RaycastTarget = false;
        view.GameObject.AddComponent<RectMask>();
        var picture = UiFactory.CreateRawImage(view.Transform, "MinimapPicture", new Vector2(MinimapSize, MinimapSize), frame.Minimap);
        picture.RaycastTarget = false;

        // The marker moves by the car's offset from the holder, which stands on the start point.
        var del = frame.MapSize / MinimapSize;
        var start = frame.SpawnPosition;
        var origin = UiFactory.CreateElement(
            view.Transform,
            MapOriginName,
            Vector2.Zero,
            new Vector2((start.Z - frame.MapCentre.Y) / del, -(start.X - frame.MapCentre.X) / del));

        // The lit gate under the car's marker; both keep to the view's edge when off the picture.
        var gateIcon = UiFactory.CreateElement(origin.Transform, GateIconName, new Vector2(26f, 26f));
        var gateDot = MarkerDot(gateIcon.Transform, "GateDot", 26f, Color.White, view.RectTransform);
        gateDot.CornerRadius = 5f;
        gateIcon.GameObject.SetActive(false);
        panel.GameObject.AddComponent<MinimapGateMarker>(m =>
        {
            m.Icon = gateIcon;
            m.Picture = gateDot;
            m.del = del;
            m.Origin = start;
        });

        // The missions' places (the delivery chain's next stops) under the gate and the car.
        foreach (var target in GameObject.FindObjectsOfType<MinimapTarget>(includeInactive: true))
        {
            var marker = UiFactory.CreateElement(origin.Transform, TargetIconName, new Vector2(20f, 20f));
            var dot = MarkerDot(marker.Transform, "TargetDot", 20f, target.Color, view.RectTransform);
            dot.CornerRadius = 3f;
            dot.OutlineWidth = 2f;
            marker.GameObject.AddComponent<MinimapTargetMarker>(m =>
            {
                m.Target = target;
                m.Icon = dot.GameObject;
                m.del = del;
                m.Origin = start;
            });
        }

        var hero = UiFactory.CreateElement(origin.Transform, HeroIconName, new Vector2(22f, 22f));
        MarkerDot(hero.Transform, HeroDotName, 22f, UiTheme.Accent, view.RectTransform);
        panel.GameObject.AddComponent<map_hero>(m =>
        {
            m.map_hero_icon = hero;
            m.del = del;
        });

        // On a plate of its own: bare text over the world ran into the signs behind it.
        var plate = UiFactory.CreatePanel(panel.Transform, MapTitleName, new Vector2(size, 40f), new Vector2(0f, -size - 6f), TopLeft);
        plate.RaycastTarget = false;
        var title = UiFactory.CreateFillLabel(plate.Transform, "MapTitleText", frame.Title.ToUpperInvariant(), 24, TextAnchor.MiddleLeft, 12f);
        title.Bold = true;
        title.WordWrap = false;
        title.RaycastTarget = false;
        return panel.GameObject.AddComponent<EnableOrDisable>();
    }

    /// <summary>
    /// The balance at the right, under the camera button and clear of a run's countdown (and its
    /// time-up line) beside it, and the "+N" of each amount banked under the balance.
    /// </summary>
    private static void BuildMoney(GameObject hud, Transform root)
    {
        var topRight = new Vector2(1f, 1f);
        var pill = UiFactory.CreatePanel(root, MoneyPillName, new Vector2(300f, 80f), new Vector2(-30f, -244f), topRight);
        pill.RaycastTarget = false;
        var icon = UiFactory.CreateImage(pill.Transform, "Icon", new Vector2(52f, 52f), Color.White, ContentLibrary.Icon("Coin"), new Vector2(14f, 0f), new Vector2(0f, 0.5f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var caption = UiFactory.CreateLabel(pill.Transform, "Caption", "MONEY", new Vector2(200f, 26f), 20, new Vector2(78f, -6f), TopLeft, TextAnchor.MiddleLeft);
        caption.Color = UiTheme.TextMuted;
        caption.RaycastTarget = false;
        var balance = UiFactory.CreateLabel(pill.Transform, "Value", "0", new Vector2(206f, 46f), 36, new Vector2(78f, 4f), Vector2.Zero, TextAnchor.MiddleLeft);
        balance.Bold = true;
        balance.BestFit = true;
        balance.MinFontSize = 20;
        balance.RaycastTarget = false;

        var gain = UiFactory.CreateLabel(root, MoneyGainName, "+0", new Vector2(300f, 60f), 46, new Vector2(-30f, -330f), topRight, TextAnchor.MiddleRight);
        gain.Bold = true;
        gain.WordWrap = false;
        gain.Color = UiTheme.Success;
        gain.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        gain.RaycastTarget = false;
        hud.AddComponent<MoneyHud>(m =>
        {
            m.Balance = balance;
            m.Gain = gain;
        });
    }

    private static Image MarkerDot(Transform parent, string name, float size, Color colour, RectTransform view)
    {
        var dot = UiFactory.CreateImage(parent, name, new Vector2(size, size), colour);
        dot.CornerRadius = size * 0.5f;
        dot.OutlineColor = Color.White;
        dot.OutlineWidth = 3f;
        dot.RaycastTarget = false;
        dot.GameObject.AddComponent<MinimapEdgeClamp>(c => c.View = view);
        return dot;
    }

    private static (EnableOrDisable Toggle, Slider Volume, GameObject Abandon) BuildPausePanel(Transform root, MapFrame frame, Spawn spawn, SceneChanger changer, PhotoMode photo)
    {
        var size = new Vector2(820f, 700f);
        var dim = UiFactory.CreateImage(root, PausePanelName, Vector2.Zero, new Color(0f, 0f, 0f, 0.45f));
        dim.RectTransform.Stretch();
        var panel = UiFactory.CreatePanel(dim.Transform, PauseBoxName, size);
        panel.Color = UiTheme.Card; // the controls list in it is small text over a moving world
        var box = panel.Transform;

        var title = UiFactory.CreateLabel(box, "PauseTitle", "PAUSED", new Vector2(700f, 80f), UiTheme.TitleSize, new Vector2(0f, -30f), new Vector2(0.5f, 1f));
        title.Bold = true;
        UiFactory.CreateLabel(box, "PauseMap", frame.Title, new Vector2(700f, 40f), UiTheme.SmallSize, new Vector2(0f, -105f), new Vector2(0.5f, 1f)).Color = UiTheme.TextMuted;

        UiFactory.CreateLabel(box, "VolumeLabel", "Engine volume", new Vector2(240f, 50f), UiTheme.BodySize, new Vector2(50f, -175f), TopLeft, TextAnchor.MiddleLeft);
        var slider = UiFactory.CreateSlider(box, VolumeSliderName, new Vector2(470f, 50f), 0f, 1f, 0.5f, position: new Vector2(300f, -175f), anchor: TopLeft);

        UiFactory.CreateLabel(box, "QualityLabel", "Quality", new Vector2(240f, 60f), UiTheme.BodySize, new Vector2(50f, -260f), TopLeft, TextAnchor.MiddleLeft);
        var quality = new (string Name, string Text, Action Press)[] { ("Low", "LOW", spawn.Low), ("Medium", "MEDIUM", spawn.Medium), ("High", "HIGH", spawn.High) };
        var faces = new Image[quality.Length];
        for (var i = 0; i < quality.Length; i++)
        {
            var q = quality[i];
            var button = UiFactory.CreateButton(box, "Quality" + q.Name, q.Text, new Vector2(150f, 60f), new Vector2(300f + (i * 160f), -260f), TopLeft, q.Press, UiTheme.SmallSize);
            faces[i] = button.GetComponent<Image>()!;
            faces[i].Color = UiTheme.PanelRaised;
        }

        // The bindings as they are now, in two columns; M (minimap) is fixed.
        var help = UiFactory.CreateLabel(box, "Controls", "", new Vector2(390f, 160f), 19, new Vector2(20f, -325f), TopLeft, TextAnchor.UpperLeft);
        help.Color = UiTheme.TextMuted;
        var help2 = UiFactory.CreateLabel(box, "Controls2", "", new Vector2(390f, 160f), 19, new Vector2(415f, -325f), TopLeft, TextAnchor.UpperLeft);
        help2.Color = UiTheme.TextMuted;
        UiFactory.CreateLabel(box, "ControlsMinimap", "M: minimap", new Vector2(390f, 30f), 19, new Vector2(415f, -475f), TopLeft, TextAnchor.UpperLeft).Color = UiTheme.TextMuted;
        var settingsCanvas = UiFactory.CreateCanvas("SettingsCanvas", sortingOrder: 50);
        var settings = SettingsScreen.Build(settingsCanvas.RectTransform.Transform, [spawn.Low, spawn.Medium, spawn.High]);
        var open = UiFactory.CreateButton(box, PauseSettingsName, "SETTINGS", new Vector2(200f, 60f), new Vector2(-30f, -30f), new Vector2(1f, 1f), () => settings.GameObject.SetActive(true), UiTheme.SmallSize);
        open.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        var shoot = UiFactory.CreateButton(box, PausePhotoName, "PHOTO", new Vector2(200f, 60f), new Vector2(30f, -30f), TopLeft, photo.Enter, UiTheme.SmallSize);
        shoot.GetComponent<Image>()!.Color = UiTheme.PanelRaised;

        EnableOrDisable? toggle = null;
        var abandon = UiFactory.CreateButton(box, AbandonButtonName, "ABANDON RUN", new Vector2(330f, 70f), new Vector2(0f, 166f), new Vector2(0.5f, 0f), () =>
        {
            RunAbandon.AbandonAll();
            if (toggle != null && toggle.GameObject.ActiveSelf)
            {
                toggle.Turn();
            }
        }, UiTheme.SmallSize);
        abandon.GetComponent<Image>()!.Color = UiTheme.Danger;
        abandon.GameObject.SetActive(false);
        UiFactory.CreateButton(box, ResumeButtonName, "RESUME", new Vector2(330f, 96f), new Vector2(-180f, 50f), new Vector2(0.5f, 0f), () => toggle?.Turn());
        UiFactory.CreateButton(box, "PauseGarage", "GARAGE", new Vector2(330f, 96f), new Vector2(180f, 50f), new Vector2(0.5f, 0f), () => LeaveForGarage(changer, toggle));

        // Inactive before the components go on, so the pause only starts when the panel is opened.
        dim.GameObject.SetActive(false);
        dim.GameObject.AddComponent<Pause>();
        dim.GameObject.AddComponent<ControlsHelp>(c =>
        {
            c.Target = help;
            c.SecondColumn = help2;
        });
        dim.GameObject.AddComponent<QualityButtonsHighlight>(h => h.Faces = faces);
        toggle = dim.GameObject.AddComponent<EnableOrDisable>();
        return (toggle, slider, abandon.GameObject);
    }

    private static void LeaveForGarage(SceneChanger changer, EnableOrDisable? pausePanel)
    {
        // Closing the panel first puts time and sound back before the garage loads.
        if (pausePanel != null && pausePanel.GameObject.ActiveSelf)
        {
            pausePanel.Turn();
        }

        changer.LoadNewLevel(GameNames.Garage);
    }
}

/*
 * Builds a complete driving scene in code, so no scene asset is read here. Build sets the
 * lighting, makes the follow camera, lays out the lot through BuildLot, and then instantiates the
 * car from CarTemplate. The order matters at the end: the camera's target and the dashboard both
 * need the finished car, and the key hint and drift counter need the dashboard's canvas as their
 * parent. CarTemplate wraps BuildCar in a prefab, so other callers can spawn the same car without
 * the lot. Distances are laid out around a ground surface at y = 0, with +Z as the car's forward.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Audio;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;

namespace DriftGarage.Development;

/// <summary>
/// A flat open lot to try the driving on: a box car with the follow camera, the dashboard and the
/// drift counter, a ring of cones to drift round, a slalom line and a wall at the edge. The car is
/// a plain template made of boxes, which maps opened on their own also use.
/// </summary>
public static class TestTrackScene
{
    public const string CarName = "BoxCar";

    /// <summary>
    /// Half the side of the square lot, so the ground is 600 by 600. The ground mesh, its collider
    /// and the four walls follow this value; the asphalt tiling, the fog distances and the camera's
    /// far plane are separate numbers and need changing with it.
    /// </summary>
    private const float LotHalfSize = 300f;

    public static void Build()
    {
        // Comes first, because a reset after the lines below would wipe the values they set.
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.42f, 0.44f, 0.48f, 1f);
        RenderSettings.FogStartDistance = 120f;
        RenderSettings.FogEndDistance = 520f;

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.96f, 0.88f, 1f);
            l.Intensity = 0.9f;
        });
        sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);

        var cameraObject = new GameObject(GameNames.TorqCamera) { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.1f;
            // Lies past the fog's end distance of 520, so that distance is reached before geometry
            // is clipped. The lot's diagonal is about 849, so from one corner the opposite one is
            // out of range.
            c.FarClipPlane = 700f;
        });
        var followCamera = cameraObject.AddComponent<VehicleCamera>();

        BuildLot();
        // The car starts above the ground and settles onto its wheels: the tyre models reach 0.59
        // below the root, which leaves them 0.41 clear at y = 1. Its nose is at z = -37.9, just
        // behind the start line at -36, and it faces the cone ring.
        var car = CarTemplate().Instantiate(new Vector3(0f, 1f, -40f), Quaternion.Identity);
        // The null-forgiving mark relies on BuildCar adding a VehicleController to the root
        // itself; on a child it would not be found here.
        var controller = car.GetComponent<VehicleController>()!;
        followCamera.PlayerCar = car.Transform;

        var dashboard = UiFactory.CreateCanvas(GameNames.CustomizedTorqCanvas, sortingOrder: 10);
        dashboard.GameObject.AddComponent<VehicleDashboard>(d => d.CarController = controller);
        var hint = UiFactory.CreateLabel(
            dashboard.RectTransform.Transform,
            "Keys",
            "Arrows/WASD drive   Space handbrake   C camera   R reset",
            new Vector2(1100f, 50f),
            UiTheme.SmallSize,
            new Vector2(30f, -24f),
            new Vector2(0f, 1f),
            TextAnchor.MiddleLeft);
        hint.Color = UiTheme.TextMuted;
        DriftHud.Create(dashboard.RectTransform.Transform);
    }

    /// <summary>A drivable car made of boxes: 1300 kg, rear-wheel drive, four ray-cast wheels.</summary>
    public static Prefab CarTemplate() => new(CarName, BuildCar);

    private static void BuildCar(GameObject root)
    {
        root.Tag = GameNames.PlayerTag;
        root.AddComponent<Rigidbody>(b => b.Mass = 1300f);
        root.AddComponent<BoxCollider>(c =>
        {
            // Spans y from -0.2 to 0.4, slightly more than the body box. The cabin roof and the
            // spoiler rise above it and are only visual.
            c.Size = new Vector3(1.8f, 0.6f, 4.2f);
            c.Center = new Vector3(0f, 0.1f, 0f);
        });

        var paint = SceneObjects.Lit(new Color(0.95f, 0.42f, 0.1f, 1f), 0.7f);
        var dark = SceneObjects.Lit(new Color(0.1f, 0.11f, 0.13f, 1f), 0.6f);
        SceneObjects.Box(root.Transform, "Body", new Vector3(1.8f, 0.5f, 4.2f), new Vector3(0f, 0.1f, 0f), paint);
        SceneObjects.Box(root.Transform, "Cabin", new Vector3(1.5f, 0.45f, 2.0f), new Vector3(0f, 0.57f, -0.35f), dark);
        // A hair longer than the body (4.21 against 4.2) and resting on its top at y = 0.35, so
        // its visible faces never share a plane with the paint and flicker.
        SceneObjects.Box(root.Transform, "Stripe", new Vector3(0.35f, 0.02f, 4.21f), new Vector3(0f, 0.36f, 0f), SceneObjects.Lit(Color.White, 0.5f));
        SceneObjects.Box(root.Transform, "Spoiler", new Vector3(1.7f, 0.06f, 0.35f), new Vector3(0f, 0.6f, -1.95f), dark);
        var headlight = SceneObjects.Unlit(new Color(1f, 0.97f, 0.85f, 1f));
        var taillight = SceneObjects.Unlit(new Color(0.9f, 0.08f, 0.05f, 1f));
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            // Centred on the body's end face at z = 2.1, so half of the 0.04 depth shows and half
            // is sunk in.
            SceneObjects.Box(root.Transform, "Headlight", new Vector3(0.4f, 0.12f, 0.04f), new Vector3(x, 0.18f, 2.1f), headlight);
            SceneObjects.Box(root.Transform, "Taillight", new Vector3(0.4f, 0.1f, 0.04f), new Vector3(x, 0.2f, -2.1f), taillight);
        }

        var tyre = SceneObjects.Lit(new Color(0.07f, 0.07f, 0.08f, 1f), 0.2f);
        var rim = SceneObjects.Lit(new Color(0.8f, 0.8f, 0.84f, 1f), 0.9f);
        foreach (var (name, x, z) in new[] { ("FL", -0.8f, 1.35f), ("FR", 0.8f, 1.35f), ("RL", -0.8f, -1.35f), ("RR", 0.8f, -1.35f) })
        {
            // The mount carries the wheel component and the model carries the visible parts. They
            // are siblings under the root, not parent and child, so moving or spinning the model
            // leaves the mount where it is.
            var mount = new GameObject(name + " Wheel");
            mount.Transform.SetParent(root.Transform, worldPositionStays: false);
            mount.Transform.LocalPosition = new Vector3(x, -0.15f, z);

            // The visible wheel: axle along its x axis; a bar across the rim shows it turning.
            var model = new GameObject(name + " Model");
            model.Transform.SetParent(root.Transform, worldPositionStays: false);
            model.Transform.LocalPosition = new Vector3(x, -0.25f, z);
            var tread = SceneObjects.Mesh(model.Transform, "Tyre", PrimitiveMeshes.Cylinder(0.34f, 0.26f, 24), tyre);
            // The cylinder mesh stands along Y, and a quarter turn about Z lays it along the axle.
            // Only the tyre is turned, so the model's own axes stay aligned with the car's and the
            // spokes need no correction.
            tread.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
            // Picks the outward face of the wheel. The tyre is 0.26 wide, so its sidewall is at
            // 0.13; on a left wheel the spokes sit at x = -0.131 and, being 0.04 thick, stand
            // about 0.02 proud of it.
            var side = x < 0f ? -1f : 1f;
            SceneObjects.Box(model.Transform, "Spoke", new Vector3(0.04f, 0.5f, 0.08f), new Vector3(side * 0.131f, 0f, 0f), rim);
            SceneObjects.Box(model.Transform, "Spoke", new Vector3(0.04f, 0.08f, 0.5f), new Vector3(side * 0.131f, 0f, 0f), rim);

            mount.AddComponent<VehicleWheel>(w => w.WheelModel = model.Transform);
        }

        var shadow = new GameObject("Blob Shadow");
        shadow.Transform.SetParent(root.Transform, worldPositionStays: false);
        shadow.Transform.LocalPosition = new Vector3(0f, -0.55f, 0f);
        // With Size left at 1 the scale alone sets the footprint: 2.4 by 4.8, a margin of 0.3
        // round the 1.8 by 4.2 body.
        shadow.Transform.LocalScale = new Vector3(2.4f, 1f, 4.8f);
        shadow.AddComponent<BlobShadowRenderer>(b =>
        {
            b.Size = 1f;
            b.Opacity = 0.6f;
        });

        root.AddComponent<VehicleController>(c =>
        {
            c.MaximumSpeed = 200f;
            c.EngineTorque = 2600f;
            c.BrakeTorque = 3500f;
            c.MinEngineSoundVolume = 0.08f;
            c.MaxEngineSoundVolume = 0.35f;
        });
        root.AddComponent<VehicleCameraConfig>(c =>
        {
            c.ThirdPersonDistance = 6.5f;
            c.ThirdPersonHeight = 2.2f;
        });
        root.AddComponent<Cost>(c => c.CostOfCar = 30000); // drift points pay at the money rate of a cheap car
        root.AddComponent<AudioSource>();
        root.AddComponent<VehicleEngineSound>();
    }

    private static void BuildLot()
    {
        // Sixty repeats over 600 units make each tile 10 units wide.
        var asphalt = new Material(Material.ShaderLit)
        {
            Name = "Asphalt",
            MainTexture = AsphaltTexture(),
            MainTextureScale = new Vector2(60f, 60f),
        };
        asphalt.SetFloat(Material.GlossinessProperty, 0.1f);
        var ground = SceneObjects.Mesh(null, "Ground", PrimitiveMeshes.Plane(2f * LotHalfSize, 2f * LotHalfSize, 32), asphalt);
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        ground.AddComponent<BoxCollider>(c =>
        {
            // One unit thick and centred half a unit down, so the top face is level with the
            // visible ground at y = 0.
            c.Size = new Vector3(2f * LotHalfSize, 1f, 2f * LotHalfSize);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });

        // Painted circle to drift round, with cones on it.
        var paintLine = SceneObjects.Unlit(new Color(0.92f, 0.92f, 0.88f, 1f));
        var cone = SceneObjects.Lit(new Color(1f, 0.45f, 0.05f, 1f), 0.3f);
        var centre = new Vector3(0f, 0f, 40f);
        const int ringCones = 28;
        for (var i = 0; i < ringCones; i++)
        {
            // The half step keeps cones off the Z axis, where the car arrives. With 28 cones the
            // first stands at about 6.4 degrees and the last at -6.4, and the near side has the
            // same gap, roughly 4.9 wide. The angle runs from +Z towards +X, hence sine for x and
            // cosine for z.
            var angle = (i + 0.5f) * 2f * MathF.PI / ringCones;
            var p = centre + new Vector3(MathF.Sin(angle) * 22f, 0f, MathF.Cos(angle) * 22f);
            Cone(p, cone);
            // The dashes lie at radius 26, four units outside the cones at 22. Their tops are 0.01
            // above the ground, enough to keep them from flickering against it.
            var dash = SceneObjects.Box(null, "Line", new Vector3(0.25f, 0.01f, 2.2f), p + new Vector3(MathF.Sin(angle) * 4f, 0.005f, MathF.Cos(angle) * 4f), paintLine);
            // A yaw equal to the angle would point the dash's long Z side outwards from the
            // centre; the extra 90 degrees lays it along the circle.
            dash.Transform.Rotation = Rotation.Euler(0f, (angle * Mathf.Rad2Deg) + 90f, 0f);
            dash.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // A slalom down the long side.
        for (var i = 0; i < 12; i++)
        {
            // Twelve cones 18 apart, from z = -120 to z = 78.
            Cone(new Vector3(-60f, 0f, -120f + (i * 18f)), cone);
        }

        // Start box and a wall round the lot.
        var startLine = SceneObjects.Box(null, "Start Line", new Vector3(6f, 0.01f, 0.4f), new Vector3(0f, 0.005f, -36f), paintLine);
        startLine.GetComponent<MeshRenderer>()!.CastShadows = false;
        var wall = SceneObjects.Lit(new Color(0.55f, 0.57f, 0.6f, 1f), 0.2f);
        var stripe = SceneObjects.Lit(new Color(0.85f, 0.15f, 0.1f, 1f), 0.2f);
        foreach (var (size, position) in new[]
                 {
                     (new Vector3(2f * LotHalfSize, 1.2f, 1f), new Vector3(0f, 0f, LotHalfSize)),
                     (new Vector3(2f * LotHalfSize, 1.2f, 1f), new Vector3(0f, 0f, -LotHalfSize)),
                     (new Vector3(1f, 1.2f, 2f * LotHalfSize), new Vector3(LotHalfSize, 0f, 0f)),
                     (new Vector3(1f, 1.2f, 2f * LotHalfSize), new Vector3(-LotHalfSize, 0f, 0f)),
                 })
        {
            Prop("Wall", size, position, wall);
            // Widened by 0.02 so that it stands 0.01 proud of each wall face. It spans y from 0.9
            // to 1.1 on a wall 1.2 high and has no collider, so the car meets only the wall.
            SceneObjects.Box(null, "Wall Stripe", size with { Y = 0.2f } + new Vector3(0.02f, 0f, 0.02f), position + new Vector3(0f, 1f, 0f), stripe);
        }

        // Crates to slide into.
        var crate = SceneObjects.Lit(new Color(0.55f, 0.38f, 0.2f, 1f), 0.2f);
        for (var i = 0; i < 8; i++)
        {
            // Remainder and integer division give two rows of four: crate 5 lands at x = 61.3, z =
            // 11.3. The 1.3 spacing leaves 0.1 between crates 1.2 wide.
            Prop("Crate", new Vector3(1.2f, 1.2f, 1.2f), new Vector3(60f + ((i % 4) * 1.3f), 0f, 10f + ((i / 4) * 1.3f)), crate);
        }
    }

    /// <summary>A light cone the car knocks over rather than stops at.</summary>
    private static void Cone(Vector3 footprint, Material material)
    {
        var size = new Vector3(0.35f, 0.7f, 0.35f);
        // Boxes are placed by their centre, so half the height is added to stand the base on the
        // given ground point.
        var cone = SceneObjects.Box(null, "Cone", size, footprint + new Vector3(0f, size.Y * 0.5f, 0f), material);
        cone.AddComponent<BoxCollider>(c => c.Size = size);
        cone.AddComponent<Rigidbody>(b => b.Mass = 6f);
    }

    /// <summary>A static box standing on the ground.</summary>
    private static void Prop(string name, Vector3 size, Vector3 footprint, Material material)
    {
        var prop = SceneObjects.Box(null, name, size, footprint + new Vector3(0f, size.Y * 0.5f, 0f), material);
        prop.AddComponent<BoxCollider>(c => c.Size = size);
    }





    private static Texture2D AsphaltTexture()
    {
        const int size = 128;
        var texture = new Texture2D(size, size) { Name = "Asphalt" };
        var pixels = texture.GetPixelSpan32();
        // A fixed seed gives the same grain on each run.
        var random = new Random(11);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var grain = random.Next(-14, 15);
                // Splits the tile into four 64-pixel squares, alternately lighter and darker: x =
                // 70, y = 10 gives 1 + 0, which is odd, so -4. Two squares per side keep the
                // pattern alternating across tile edges.
                var patch = ((x / 64) + (y / 64)) % 2 == 0 ? 4 : -4;
                // Next excludes its upper bound, so grain is -14 to 14 and shade runs from 56 to
                // 92. The clamps only matter if these numbers are raised.
                var shade = (byte)Math.Clamp(74 + grain + patch, 0, 255);
                pixels[(y * size) + x] = new Color32(shade, shade, (byte)Math.Clamp(shade + 3, 0, 255), 255);
            }
        }

        // Must follow the loop, since the pixels written through the span are what it applies to
        // the texture.
        texture.Apply();
        return texture;
    }
}

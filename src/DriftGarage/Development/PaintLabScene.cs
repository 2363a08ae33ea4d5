using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Core;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;

namespace DriftGarage.Development;

/// <summary>
/// The paint engine on its own ("--scene paint-lab"; not in the build list, no garage button):
/// a paintable car and test shapes under a pointer painter, a ball thrower whose balls paint what
/// they hit, explosions (dropped with E under the pointer, or at random with the overlay's
/// button), a glowing orb that paints what it passes (arrow keys), a beam painting through a
/// panel, a glass pane that blocks strokes, the coverage monitor of the panel and the overlay.
/// The car is stored under its own name, so nothing here touches the garage cars' paint.
/// </summary>
public static class PaintLabScene
{
    public const string PanelName = "Panel";
    public const string SphereName = "Sphere";
    public const string PillarName = "Pillar";
    public const string PaneName = "Glass Pane";

    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f, 1f);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.97f, 0.92f, 1f);
            l.Intensity = 0.85f;
        });
        sun.Transform.Rotation = Rotation.Euler(45f, -30f, 0f);

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 100f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.16f, 0.17f, 0.2f, 1f);
        });
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 3.2f, -8.5f), Rotation.Euler(14f, 0f, 0f));

        var floor = SceneObjects.Box(null, "Floor", new Vector3(24f, 0.2f, 24f), new Vector3(0f, -0.1f, 4f), SceneObjects.Lit(new Color(0.3f, 0.31f, 0.33f, 1f), 0.2f));
        floor.AddComponent<BoxCollider>();

        BuildCar();
        var panel = Shape(PanelName, PrimitiveMeshes.Plane(2.4f, 2.4f, 4, PanelName), new Vector3(-2.6f, 1.4f, 0.5f), Rotation.Euler(-90f, 0f, 0f), new Color(0.95f, 0.95f, 0.95f, 0.5f));
        Shape(SphereName, PrimitiveMeshes.Sphere(0.9f, 32, SphereName), new Vector3(0f, 1.1f, 0f), Quaternion.Identity, new Color(0.2f, 0.55f, 0.95f, 1f));
        Shape(PillarName, PrimitiveMeshes.Cylinder(0.5f, 2.4f, 32, PillarName), new Vector3(3.6f, 1.2f, 0.5f), Quaternion.Identity, new Color(0.95f, 0.8f, 0.25f, 1f));

        // A pane in front of the pillar's lower half: strokes aimed through it stop on the glass.
        var pane = SceneObjects.Box(null, PaneName, new Vector3(1.6f, 1f, 0.04f), new Vector3(3.6f, 0.55f, -0.6f), new Material(Material.ShaderTransparent) { Color = new Color(0.6f, 0.85f, 1f, 0.25f) });
        pane.AddComponent<BoxCollider>();

        BuildTools(camera);
        BuildBeam(panel);
        BuildOrb();

        var overlay = new GameObject("Overlay");
        overlay.AddComponent<Vello_Gui>(g =>
        {
            g.Header = "Paint lab";
            g.Footer = "Hold the left button to paint   Right button throws a ball   E drops an explosion   Arrows move the orb";
        });
        overlay.AddComponent<Vello_CoverageMonitorRGBA>(m => m.TargetGameObject = panel);
        overlay.AddComponent<PaintLabButtons>(b => b.Spawner = overlay.AddComponent<Vello_TemplateSpawner>(s => s.Template = Explosion));
    }

    /// <summary>An explosion that paints orange splashes around it, then goes.</summary>
    public static Prefab Explosion { get; } = new("PaintExplosion", root =>
    {
        root.AddComponent<Vello_PaintExplosion>(e =>
        {
            e.Radius = 4f;
            e.Count = 40;
            e.Brush = new Vello_Brush { Size = new Vector2(36f, 36f), Shape = ContentLibrary.Brush("Splatter"), Color = new Color(1f, 0.45f, 0.05f, 1f) };
        });
        root.AddComponent<SelfDestruct>(s => s.Seconds = 1f);
    });

    /// <summary>A ball that paints the paintable it hits hard enough.</summary>
    public static Prefab PaintBall { get; } = new("PaintBall", root =>
    {
        root.AddComponent<MeshFilter>(f => f.SharedMesh = ContentCache.Shared.Get("paint-lab/ball", () => PrimitiveMeshes.Sphere(0.2f, 12, "Ball")));
        root.AddComponent<MeshRenderer>(r => r.SharedMaterial = SceneObjects.Lit(new Color(0.2f, 0.9f, 0.3f, 1f), 0.6f));
        root.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        // A paint ball flies straight: with gravity it would drop to the floor before it reaches the shapes.
        root.AddComponent<Rigidbody>(b =>
        {
            b.Mass = 0.3f;
            b.UseGravity = false;
        });
        root.AddComponent<Vello_PaintOnCollision>(p => p.Brush = new Vello_Brush { Size = new Vector2(28f, 28f), Shape = ContentLibrary.Brush("RoundSoft"), Color = new Color(0.2f, 0.9f, 0.3f, 1f) });
        root.AddComponent<SelfDestruct>(s => s.Seconds = 6f);
    });

    private static void BuildCar()
    {
        var holder = new GameObject("Lab Car Holder");
        holder.Transform.Position = new Vector3(1.6f, 0f, 5.5f);
        holder.Transform.Rotation = Rotation.Euler(0f, 105f, 0f);
        var car = CarFleet.Templates[1].Instantiate(holder.Transform);
        car.Name = GameNames.PaintLabCar;

        // A show car: it stands still, and its box collider (which would stand in front of its
        // bonnet) stays out of the strokes.
        if (car.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }

        if (car.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }

        if (car.GetComponent<VehicleController>() is { } controller)
        {
            controller.CanControl = false;
        }
    }

    private static GameObject Shape(string name, Mesh mesh, Vector3 position, Quaternion rotation, Color color)
    {
        var shape = SceneObjects.Mesh(null, name, mesh, SceneObjects.Lit(Color.White, 0.3f));
        shape.Transform.SetPositionAndRotation(position, rotation);
        shape.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        shape.AddComponent<Vello_Paintable>(p => p.Textures =
        [
            new Vello_PaintableTexture { CreateOnAwake = true, CreateWidth = 512, CreateHeight = 512, CreateColor = color },
        ]);
        return shape;
    }

    private static void BuildTools(GameObject camera)
    {
        camera.AddComponent<Vello_ClickToPaint>(t => t.Brush = new Vello_Brush
        {
            Size = new Vector2(22f, 22f),
            Shape = ContentLibrary.Brush("RoundSoft"),
            Color = new Color(0.85f, 0.1f, 0.12f, 1f),
        });
        camera.AddComponent<Vello_ClickToThrow>(t =>
        {
            t.Requires = KeyCode.Mouse1;
            t.Template = PaintBall;
            // Slow enough that one physics step never carries a ball through a thin panel.
            t.Speed = 10f;
        });
        camera.AddComponent<Vello_ClickToSpawn>(t =>
        {
            t.Requires = KeyCode.E;
            t.Template = Explosion;
            t.Offset = 0.3f;
        });
    }

    /// <summary>A thin beam from a post through the panel: it paints where it enters, every frame.</summary>
    private static void BuildBeam(GameObject panel)
    {
        var from = new GameObject("Beam Start");
        from.Transform.Position = panel.Transform.Position + new Vector3(0.6f, -0.7f, -1.5f);
        var to = new GameObject("Beam End");
        to.Transform.Position = panel.Transform.Position + new Vector3(0.6f, -0.7f, 1.5f);
        var beam = SceneObjects.Box(null, "Beam", new Vector3(0.03f, 0.03f, 3f), (from.Transform.Position + to.Transform.Position) * 0.5f, SceneObjects.Unlit(new Color(0.3f, 1f, 0.9f, 1f)));
        beam.AddComponent<Vello_PaintBetween>(b =>
        {
            b.Start = from;
            b.End = to;
            b.Brush = new Vello_Brush { Size = new Vector2(14f, 14f), Shape = ContentLibrary.Brush("RoundHard"), Color = new Color(0.1f, 0.8f, 0.7f, 1f) };
        });
    }

    /// <summary>An orb moved with the arrow keys that paints the surfaces within reach ten times a second.</summary>
    private static void BuildOrb()
    {
        var orb = SceneObjects.Mesh(null, "Orb", PrimitiveMeshes.Sphere(0.15f, 16, "Orb"), SceneObjects.Unlit(new Color(0.75f, 0.3f, 1f, 1f)));
        orb.Transform.Position = new Vector3(-0.8f, 1.9f, -0.3f);
        orb.AddComponent<Vello_MouseMove>(m => m.Speed = 2f);
        orb.AddComponent<Vello_PaintNearby>(n =>
        {
            n.Interval = 0.1f;
            n.MaxDistance = 1.2f;
            n.Paint = NearestOrAll.All;
            n.Brush = new Vello_Brush { Size = new Vector2(18f, 18f), Shape = ContentLibrary.Brush("RoundSoft"), Color = new Color(0.75f, 0.3f, 1f, 0.8f) };
        });
    }
}

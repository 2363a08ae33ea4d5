/*
 * Builds a complete preview scene in code when Build is called. Build sets the global render
 * settings, then creates the camera, the sun, two lamps, the room, the turntable and last the UI
 * panel. The panel comes after the turntable because its handlers change two things BuildTurntable
 * returns: the Turntable behaviour and the underglow's material. Meshes go through AddMesh,
 * directly or by way of AddBox, and the deck, floor and body textures are painted pixel by pixel.
 * After Build returns, motion comes from Turntable.Update, and changes come from the button and
 * the slider.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Scenes;

/// <summary>
/// A stand-in "garage" until the real one is built: a lit room, a textured car-like block on a
/// turntable with a blob shadow and an underglow, and a small panel whose button cycles the
/// underglow colour and whose slider sets the turntable speed. The right wall carries a red band
/// and the left wall a blue one, so a mirrored image is obvious at a glance.
/// </summary>
public static class PlaceholderGarageScene
{
    /// <summary>
    /// These become the names of the built objects and controls, so changing one changes what a
    /// lookup by name finds.
    /// </summary>
    public const string TurntableName = "Turntable";
    public const string ShowcaseName = "Showcase";
    public const string UnderglowButtonName = "UnderglowButton";
    public const string SpeedSliderName = "TurntableSpeed";

    /// <summary>
    /// Runs parallel to GlowNames: the button uses one index for both, so entries must be added,
    /// removed and reordered in the two together. Black is the entry named "Off".
    /// </summary>
    private static readonly Color[] GlowColors =
    [
        new(0.1f, 0.85f, 1f, 1f),
        new(1f, 0.2f, 0.85f, 1f),
        new(0.45f, 1f, 0.2f, 1f),
        new(0f, 0f, 0f, 1f),
    ];

    private static readonly string[] GlowNames = ["Cyan", "Magenta", "Lime", "Off"];

    public static void Build()
    {
        // The reset comes first because the settings are global; after the assignments it would
        // undo the values set here.
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.34f, 0.33f, 0.36f, 1f);
        RenderSettings.FogColor = new Color(0.12f, 0.12f, 0.14f, 1f);
        RenderSettings.FogStartDistance = 18f;
        RenderSettings.FogEndDistance = 60f;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 200f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.05f, 0.05f, 0.06f, 1f);
        });
        // The position must be set before LookAt, which works out the aim from where the camera
        // stands. From 2.4 up and 7.2 back to a point 0.7 up, the view tilts down by about 13
        // degrees. At z = -7.2 the camera is still inside the front wall, whose inner face is at
        // -7.9.
        camera.Transform.Position = new Vector3(0f, 2.4f, -7.2f);
        camera.Transform.LookAt(new Vector3(0f, 0.7f, 0f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.95f, 0.86f, 1f);
            l.Intensity = 0.75f;
        });
        sun.Transform.Rotation = Rotation.Euler(55f, 20f, 0f);

        AddLamp("Lamp Left", new Vector3(-3.5f, 3.8f, -1.5f), new Color(0.85f, 0.9f, 1f, 1f));
        AddLamp("Lamp Right", new Vector3(3.5f, 3.8f, 1.5f), new Color(1f, 0.92f, 0.8f, 1f));
        BuildRoom();
        var (table, glow) = BuildTurntable();
        BuildPanel(table, glow);
    }

    private static void AddLamp(string name, Vector3 position, Color color)
    {
        var lamp = new GameObject(name);
        lamp.Transform.Position = position;
        lamp.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color;
            l.Intensity = 0.8f;
            l.Range = 10f;
        });
        // The bulb is a child with no offset, so it sits exactly where the light is. The unlit
        // shader keeps it bright whatever lights the room, and it is kept from casting shadows
        // because it encloses the light's own position.
        var bulb = AddMesh("Bulb", PrimitiveMeshes.Sphere(0.18f, 16), Unlit(new Color(1f, 0.97f, 0.9f, 1f)), lamp.Transform);
        bulb.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    private static void BuildRoom()
    {
        // The texture holds two by two tiles, so a scale of 4 repeats it into eight by eight tiles
        // for each full span of the texture coordinates.
        var floorMaterial = new Material(Material.ShaderLit)
        {
            Name = "Garage Floor",
            MainTexture = FloorTexture(),
            MainTextureScale = new Vector2(4f, 4f),
        };
        floorMaterial.SetFloat("_Glossiness", 0.25f);
        var floor = AddMesh("Floor", PrimitiveMeshes.Plane(16f, 16f, 16), floorMaterial, null);
        floor.GetComponent<MeshRenderer>()!.CastShadows = false;

        // The four walls share this one material, so a change to it shows on all of them.
        var wall = Lit(new Color(0.55f, 0.56f, 0.6f, 1f));
        // Walls are 0.2 thick and centred 8 from the middle, so their inner faces lie at 7.9. With
        // a height of 5 and a centre at 2.5 they run from the floor at 0 up into the ceiling slab,
        // which spans 4.9 to 5.1.
        AddBox("Back Wall", new Vector3(16f, 5f, 0.2f), new Vector3(0f, 2.5f, 8f), wall);
        AddBox("Left Wall", new Vector3(0.2f, 5f, 16f), new Vector3(-8f, 2.5f, 0f), wall);
        AddBox("Right Wall", new Vector3(0.2f, 5f, 16f), new Vector3(8f, 2.5f, 0f), wall);
        AddBox("Front Wall", new Vector3(16f, 5f, 0.2f), new Vector3(0f, 2.5f, -8f), wall);
        AddBox("Ceiling", new Vector3(16f, 0.2f, 16f), new Vector3(0f, 5f, 0f), Lit(new Color(0.3f, 0.3f, 0.32f, 1f)));

        // Coloured bands: red on the right (+X), blue on the left, as the camera looks along +Z.
        AddBox("Right Band", new Vector3(0.05f, 0.8f, 16f), new Vector3(7.88f, 1.6f, 0f), Unlit(new Color(0.85f, 0.1f, 0.08f, 1f)));
        AddBox("Left Band", new Vector3(0.05f, 0.8f, 16f), new Vector3(-7.88f, 1.6f, 0f), Unlit(new Color(0.1f, 0.25f, 0.9f, 1f)));
        AddBox("Back Band", new Vector3(16f, 0.25f, 0.05f), new Vector3(0f, 3.4f, 7.88f), Unlit(new Color(1f, 0.47f, 0.12f, 1f)));
    }

    /// <summary>The turntable with the show object; returns it and the underglow's material.</summary>
    private static (Turntable Table, Material Glow) BuildTurntable()
    {
        var table = new GameObject(TurntableName);
        var turntable = table.AddComponent<Turntable>();
        var deck = AddMesh("Deck", PrimitiveMeshes.Cylinder(2.4f, 0.16f, 64), DeckMaterial(), table.Transform);
        // Half of the deck's 0.16 thickness, which rests its base on the floor and puts its top at
        // 0.16. The show object below uses that same 0.16 as its height, so the two must change
        // together.
        deck.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);

        var show = new GameObject(ShowcaseName);
        // Being a child of the table is what makes the car, its shadow and its glow turn with it.
        show.Transform.SetParent(table.Transform, worldPositionStays: false);
        show.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        var paint = new Material(Material.ShaderLit) { Name = "Showcase Paint", MainTexture = BodyTexture() };
        paint.SetFloat("_Glossiness", 0.8f);
        // The body spans 0.275 to 0.825 in height and the cabin starts at 0.82, so they overlap by
        // 0.005 and leave no gap.
        AddBox("Body", new Vector3(1.8f, 0.55f, 3.9f), new Vector3(0f, 0.55f, 0f), paint, show.Transform);
        AddBox("Cabin", new Vector3(1.5f, 0.48f, 1.9f), new Vector3(0f, 1.06f, -0.25f), Lit(new Color(0.12f, 0.14f, 0.18f, 1f)), show.Transform);
        var tyre = Lit(new Color(0.08f, 0.08f, 0.09f, 1f));
        foreach (var (x, z) in new[] { (-0.85f, 1.25f), (0.85f, 1.25f), (-0.85f, -1.25f), (0.85f, -1.25f) })
        {
            // A wheel is a cylinder of radius 0.36 laid on its side by the turn of 90 degrees
            // about Z, and lifted by that radius so it touches the deck. Centred at 0.85 and 0.28
            // wide, it reaches 0.99 and so shows 0.09 beyond the body's side at 0.9.
            var wheel = AddMesh("Wheel", PrimitiveMeshes.Cylinder(0.36f, 0.28f, 24), tyre, show.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, 0.36f, z);
            wheel.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        }

        var shadow = new GameObject("Blob Shadow");
        shadow.Transform.SetParent(show.Transform, worldPositionStays: false);
        shadow.AddComponent<BlobShadowRenderer>(b =>
        {
            b.Size = 1f;
            b.Opacity = 0.7f;
        });
        // Larger than the body's 1.8 by 3.9, so a rim of shadow shows around the car: 0.4 at each
        // side and 0.45 at each end.
        shadow.Transform.LocalScale = new Vector3(2.6f, 1f, 4.8f);

        // This same instance goes to the projector and back to the caller, so setting its colour
        // later recolours the glow. It starts at entry 0, which the button's first text and index
        // must match.
        var glowMaterial = new Material(Material.ShaderUnlit) { Name = "Underglow", Color = GlowColors[0] };
        var projector = new GameObject("Projector");
        projector.Transform.SetParent(show.Transform, worldPositionStays: false);
        projector.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        // Turns the projector from facing along +Z to facing straight down. The deck is then 0.35
        // away and the floor 0.51, both between the near plane at 0.05 and the far plane at 1.5.
        projector.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        projector.AddComponent<Projector>(p =>
        {
            p.Material = glowMaterial;
            p.Orthographic = true;
            p.OrthographicSize = 2.6f;
            p.AspectRatio = 0.75f;
            p.NearClipPlane = 0.05f;
            p.FarClipPlane = 1.5f;
            p.Intensity = 1.3f;
        });
        return (turntable, glowMaterial);
    }

    private static void BuildPanel(Turntable table, Material glow)
    {
        var canvas = UiFactory.CreateCanvas("Garage Canvas");

        // Through the canvas's rect transform, so the children lay out against the screen-sized root.
        var root = canvas.RectTransform.Transform;
        var topLeft = new Vector2(0f, 1f);
        var title = UiFactory.CreateLabel(root, "Title", "DriftGarage", new Vector2(700f, 90f), 64, new Vector2(48f, -36f), topLeft, TextAnchor.MiddleLeft);
        title.Bold = true;
        UiFactory.CreateLabel(root, "Subtitle", "Garage preview", new Vector2(700f, 50f), 30, new Vector2(52f, -118f), topLeft, TextAnchor.MiddleLeft).Color =
            new Color(0.8f, 0.82f, 0.86f, 1f);

        var bottomLeft = Vector2.Zero;
        UiFactory.CreatePanel(root, "Controls", new Vector2(620f, 250f), new Vector2(40f, 40f), bottomLeft);
        // The handler captures this local, so it lives as long as the handler and holds the
        // current choice between clicks.
        var glowIndex = 0;
        Label? glowLabel = null;
        var button = UiFactory.CreateButton(root, UnderglowButtonName, "Underglow: Cyan", new Vector2(540f, 80f), new Vector2(80f, 180f), bottomLeft, fontSize: 34);
        glowLabel = button.GetComponentInChildren<Label>();
        button.OnClick.AddListener(() =>
        {
            // The remainder wraps the last entry to the first: with four colours, 3 goes to (3 +
            // 1) % 4 = 0.
            glowIndex = (glowIndex + 1) % GlowColors.Length;
            glow.Color = GlowColors[glowIndex];
            if (glowLabel is not null)
            {
                glowLabel.Text = "Underglow: " + GlowNames[glowIndex];
            }
        });

        var speedLabel = UiFactory.CreateLabel(root, "Speed Label", "", new Vector2(540f, 44f), 30, new Vector2(80f, 120f), bottomLeft, TextAnchor.MiddleLeft);
        var slider = UiFactory.CreateSlider(root, SpeedSliderName, new Vector2(540f, 50f), 0f, 90f, Turntable.DefaultSpeed, wholeNumbers: true, new Vector2(80f, 62f), bottomLeft);
        // Sets the speed and its text together, so the label can't drift from what the table does.
        void ShowSpeed(float value)
        {
            table.DegreesPerSecond = value;
            speedLabel.Text = "Turntable: " + value.ToString("0", CultureInfo.CurrentCulture) + " °/s";
        }

        // The label was created empty, and the listener is added only afterwards, so this call
        // shows the starting speed and gives it to the table.
        ShowSpeed(slider.Value);
        slider.OnValueChanged.AddListener(ShowSpeed);
    }

    /// <summary>
    /// The size is built into the mesh and the transform's scale is left alone. The position is
    /// local, which for a box without a parent is the same as the world position.
    /// </summary>
    private static GameObject AddBox(string name, Vector3 size, Vector3 position, Material material, Transform? parent = null)
    {
        var box = AddMesh(name, PrimitiveMeshes.Box(size, name), material, parent);
        box.Transform.LocalPosition = position;
        return box;
    }

    private static GameObject AddMesh(string name, Mesh mesh, Material material, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            // Keeps the child's local values, so a new object lands at its parent's origin instead
            // of staying at the world's.
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return go;
    }

    private static Material Lit(Color color) => new(Material.ShaderLit) { Color = color };

    private static Material Unlit(Color color) => new(Material.ShaderUnlit) { Color = color };

    private static Material DeckMaterial()
    {
        var texture = new Texture2D(256, 256) { Name = "Turntable Deck" };
        var pixels = texture.GetPixelSpan32();
        for (var y = 0; y < 256; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                // Maps pixels 0 to 255 onto about -0.996 to 0.996, with zero at the texture's
                // centre between pixels 127 and 128.
                var dx = (x - 127.5f) / 128f;
                var dy = (y - 127.5f) / 128f;
                // Cuts the distance from the centre into rings a twelfth wide, about 10.7 pixels,
                // and lightens the even ones. At x = 192 on the middle row the distance is about
                // 0.504, times 12 is 6.05, cut to 6: even, so the shade is 70.
                var ring = (int)(MathF.Sqrt((dx * dx) + (dy * dy)) * 12f) % 2 == 0;
                var shade = (byte)(ring ? 70 : 52);
                pixels[(y * 256) + x] = new Color32(shade, shade, (byte)(shade + 6), 255);
            }
        }

        // The loop only wrote to the pixel span; Apply must follow it for the texture to show
        // those pixels.
        texture.Apply();
        var material = new Material(Material.ShaderLit) { Name = "Turntable Deck", MainTexture = texture };
        material.SetFloat("_Glossiness", 0.5f);
        return material;
    }

    private static Texture2D FloorTexture()
    {
        const int size = 256;
        var texture = new Texture2D(size, size) { Name = "Garage Floor" };
        var pixels = texture.GetPixelSpan32();
        // The fixed seed gives the same noise on each build.
        var random = new Random(7);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Three pixels of grout run along the low edges of each 128-pixel tile. As the far
                // edges have none, repeats of the texture join with a single line.
                var grout = x % 128 < 3 || y % 128 < 3;
                var tile = ((x / 128) + (y / 128)) % 2 == 0;
                var noise = random.Next(-9, 10);
                // The noise is added to tiles only; grout stays at 38. Since Next excludes its
                // upper bound, the noise is -9 to 9 and a tile's shade 95 to 127, so even with the
                // 4 added to blue it fits a byte.
                var shade = grout ? 38 : (tile ? 118 : 104) + noise;
                pixels[(y * size) + x] = new Color32((byte)shade, (byte)shade, (byte)(shade + 4), 255);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Orange paint with a white racing stripe and a dark lower sill, so the turning is easy to follow.</summary>
    private static Texture2D BodyTexture()
    {
        const int size = 256;
        var texture = new Texture2D(size, size) { Name = "Showcase Paint" };
        var pixels = texture.GetPixelSpan32();
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                Color32 c;
                // The sill is tested first, so the stripes stop at its edge.
                if (y < 40)
                {
                    c = new Color32(30, 30, 34, 255);
                }
                else if (x is > 104 and < 124 or > 132 and < 152)
                {
                    c = new Color32(245, 245, 240, 255);
                }
                else
                {
                    // Brightens the paint with height, from about 0.87 just above the sill to just
                    // under 1 at the top, so no channel can exceed its base value. At y = 128 the
                    // factor is 0.925 and red is 231. The multiplication by a float comes first,
                    // so the division isn't an integer one.
                    var shade = 0.85f + (0.15f * y / size);
                    c = new Color32((byte)(250 * shade), (byte)(120 * shade), (byte)(30 * shade), 255);
                }

                pixels[(y * size) + x] = c;
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Turntable : Behaviour
    {
        /// <summary>
        /// Also the slider's starting value, so it must stay within the slider's 0 to 90. At 25 a
        /// full turn takes 14.4 seconds.
        /// </summary>
        public const float DefaultSpeed = 25f;

        public float DegreesPerSecond { get; set; } = DefaultSpeed;

        /// <summary>
        /// Scaling by the frame's time keeps the speed the same at any frame rate; a speed of 0
        /// holds the table still.
        /// </summary>
        protected override void Update() =>
            Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f), relativeToSelf: false);
    }
}

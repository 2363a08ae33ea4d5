/*
 * Clicks on boxes, option buttons and a textured wall in a small scene and checks which part is
 * selected and which materials its renderers end up with. The constructor sets up a camera at z =
 * -10, an options panel and a MaterialManager that is given that panel. Each test then adds its
 * own objects, steps the runner twice so they are running, and only then clicks. OnScreen turns
 * world positions into pointer positions, and ButtonCentre finds an option button by its place
 * among the panel's children.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Studio;
using DriftGarage.Tests.UI;

namespace DriftGarage.Tests.Studio;

/// <summary>Material options picked with the pointer in a small scene of boxes in front of a camera.</summary>
public sealed class MaterialOptionTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private MaterialManager _manager = null!;
    private GameObject _panel = null!;

    public MaterialOptionTests()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        _panel = UiFactory.CreateElement(_ui.Root, "Options", new Vector2(800f, 100f), new Vector2(0f, -300f)).GameObject;
        // The callback reads _panel, so the panel has to be created before the manager.
        _manager = UiFactory.CreateElement(_ui.Root, "Manager", Vector2.Zero).GameObject.AddComponent<MaterialManager>(m => m.GUIPanel = _panel);
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void APressOverTheInterfaceKeepsTheSelection()
    {
        var a = Part("A", new Vector3(-2f, 0f, 0f), Options(2));
        var b = Part("B", new Vector3(2f, 0f, 0f), Options(2));
        // The button lies exactly over B, so a press aimed at B meets the interface first and must
        // not reach the part.
        var cover = UiFactory.CreateButton(_ui.Root, "Cover", "", new Vector2(200f, 200f));
        cover.RectTransform.AnchoredPosition = OnCanvas(b.Transform.Position);
        _ui.Runner.Step(2);

        _ui.Click(OnScreen(a.Transform.Position));
        Assert.Same(a, _manager.SelectedObject);
        _ui.Click(OnScreen(b.Transform.Position));

        Assert.Same(a, _manager.SelectedObject);
        // A's two buttons are still there, which shows that the blocked press did not rebuild or
        // empty the row.
        Assert.Equal(2, _panel.Transform.ChildCount);
    }

    [Fact]
    public void APressOnAPartWithoutOptionsClearsTheSelectionAndItsButtons_APressOnNothingKeepsIt()
    {
        var a = Part("A", new Vector3(-2f, 0f, 0f), Options(3));
        var plain = Part("Plain", new Vector3(2f, 0f, 0f), null);
        _ui.Runner.Step(2);
        _ui.Click(OnScreen(a.Transform.Position));
        // The boxes are one unit wide at x = -2 and x = 2, so a ray through (0, 3, 0) meets
        // neither.
        _ui.Click(OnScreen(new Vector3(0f, 3f, 0f)));
        Assert.Same(a, _manager.SelectedObject);

        _ui.Click(OnScreen(plain.Transform.Position));
        // The children are counted one frame after the click, not straight away.
        _ui.Runner.Step();

        Assert.Null(_manager.SelectedObject);
        Assert.Equal(0, _panel.Transform.ChildCount);
    }

    [Fact]
    public void ATaggedChoiceReachesEveryTaggedPartInSceneOrder()
    {
        // Only First carries the options; the other two share its tag and nothing else.
        var options = Options(2);
        var first = Part("First", new Vector3(-3f, 0f, 0f), options, c => c.ChangeByTag = true, tag: "Rim");
        var second = Part("Second", new Vector3(0f, 0f, 0f), null, tag: "Rim");
        var third = Part("Third", new Vector3(3f, 0f, 0f), null, tag: "Rim");
        _ui.Runner.Step(2);
        // Part gave Third no changer, so one found here was added during the two steps.
        Assert.NotNull(third.GetComponent<MaterialChanger>());

        // The press lands on Second, which has no options of its own, yet the list must start with
        // First: the order follows the scene, not the click.
        _ui.Click(OnScreen(second.Transform.Position));
        Assert.Equal([first, second, third], _manager.AllObjectStats.Select(s => s._ObjRenderer!.GameObject));
        _ui.Click(ButtonCentre(1));

        foreach (var part in new[] { first, second, third })
        {
            // Options sets MaterialIndex to 1, so the choice replaces the second slot, "Glass",
            // and not "Paint".
            Assert.Same(options[1]._Material, part.GetComponent<Renderer>()!.SharedMaterials[1]);
        }
    }

    [Fact]
    public void WithChildObjectsAOneMaterialChildTakesTheChoiceEvenForAHigherSlot()
    {
        var options = Options(2);
        var parent = Part("Parent", Vector3.Zero, options, c => c.ChangeChildObjects = true);
        var child = new GameObject("Child");
        // The child keeps its zero local position and so sits inside the parent. It has no
        // collider, so the press hits the parent's box.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // With one material the child has only slot 0, while the options ask for slot 1. The
        // choice must still land on it.
        child.AddComponent<MeshRenderer>(r => r.SharedMaterials = [new Material { Name = "Only" }]);
        _ui.Runner.Step(2);

        _ui.Click(OnScreen(parent.Transform.Position));
        _ui.Click(ButtonCentre(1));

        Assert.Same(options[1]._Material, child.GetComponent<Renderer>()!.SharedMaterial);
        Assert.Same(options[1]._Material, parent.GetComponent<Renderer>()!.SharedMaterials[1]);
    }

    [Fact]
    public void AnOptionWithoutAMaterialEndsTheButtonRowWithOneError()
    {
        var options = Options(3);
        // The gap is in the middle of three: the row stops there, so one button is expected, not
        // the two that skipping the gap would give.
        options[1]._Material = null;
        var part = Part("Gap", Vector3.Zero, options);
        _ui.Runner.Step(2);
        // Capturing starts after the setup frames, so the single error can only come from the
        // click.
        using var log = Log.Capture();

        _ui.Click(OnScreen(part.Transform.Position));

        Assert.Equal(1, _panel.Transform.ChildCount);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error
            && e.Message == "Game object 'Gap' does not have a material option set. Consider removing the option or assigning a material.");
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void SceneColourPickingTakesTheTexelWithAlphaOneOrTheMaterialColourWhole(bool colourOnly, float alpha)
    {
        var texture = new Texture2D(4, 4);
        // All 16 texels are alike, so the result does not depend on where on the wall the press
        // lands.
        texture.SetPixels(Enumerable.Repeat(new Color(0.2f, 0.6f, 0.4f, 0.3f), 16).ToArray());
        var plane = new GameObject("Wall");
        var mesh = PrimitiveMeshes.Box(new Vector3(4f, 4f, 0.2f));
        plane.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        // The material colour differs from the texel in every channel, so the asserts can tell
        // which of the two was read.
        plane.AddComponent<MeshRenderer>(r => r.SharedMaterials = [new Material { Color = new Color(0.9f, 0.1f, 0.3f, 0.5f), MainTexture = colourOnly ? null : texture }]);
        plane.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        var palette = new GameObject("Eyedropper").AddComponent<ObjectPalette>();
        _ui.Runner.Step(2);

        _ui.Click(OnScreen(Vector3.Zero));

        // A texel is stored with alpha 0.3 but must come back with 1, while a plain material
        // colour keeps its own alpha of 0.5.
        var expected = colourOnly ? new Color(0.9f, 0.1f, 0.3f, 0.5f) : new Color(0.2f, 0.6f, 0.4f, alpha);
        Assert.Equal(expected.R, palette.value.R, 2);
        Assert.Equal(expected.G, palette.value.G, 2);
        Assert.Equal(expected.A, palette.value.A, 2);
    }

    /// <summary>
    /// Every option targets slot 1, which exists on parts made by Part, as those have two
    /// materials.
    /// </summary>
    private static List<ComplexMaterial> Options(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new ComplexMaterial { _Material = new Material { Name = "Option" + i }, MaterialIndex = 1, Label = "O" + i })];

    /// <summary>
    /// Builds a clickable box with two material slots. With null options it gets no
    /// MaterialChanger, and configure is then not called.
    /// </summary>
    private static GameObject Part(string name, Vector3 position, List<ComplexMaterial>? options, Action<MaterialChanger>? configure = null, string tag = "Untagged")
    {
        var part = new GameObject(name) { Tag = tag };
        part.Transform.Position = position;
        part.AddComponent<MeshRenderer>(r => r.SharedMaterials = [new Material { Name = "Paint" }, new Material { Name = "Glass" }]);
        part.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        if (options is not null)
        {
            part.AddComponent<MaterialChanger>(c =>
            {
                c._Materials = options;
                // Runs after the options are set, so a test can override anything assigned before
                // it.
                configure?.Invoke(c);
            });
        }

        return part;
    }

    private static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Anchored positions count from the canvas centre in canvas units, so half the screen is taken
    /// off and the rest divided by the scale. On a 1600 by 900 screen at scale 2, pixel (1000, 450)
    /// becomes (100, 0).
    /// </summary>
    private Vector2 OnCanvas(Vector3 world) => (OnScreen(world) - new Vector2(Screen.Width, Screen.Height) * 0.5f) / _ui.Scale;

    /// <summary>
    /// Call it only after a click has filled the panel, as the buttons are its children in option
    /// order.
    /// </summary>
    private Vector2 ButtonCentre(int index) => _panel.Transform.GetChild(index).GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
}

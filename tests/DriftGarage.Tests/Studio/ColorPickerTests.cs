/*
 * Drives a ColorPickerUI with simulated pointer input and checks where the picked colour ends up:
 * the projector's material, the paint brush, the swatch and the ChangeColor followers. Palette
 * builds the scene for the picker tests and fills the tool, projector and swatch fields, so a test
 * has to call it before reading them. The follower warning tests need no palette and look only at
 * the captured log. Time moves only when the fixture is driven, so tests step the runner wherever
 * a component needs a frame to react.
 */
using System.Numerics;
using DriftGarage.Content.Textures;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Studio;
using DriftGarage.Tests.UI;

namespace DriftGarage.Tests.Studio;

/// <summary>The colour palettes, pressed and dragged through the pointer.</summary>
public sealed class ColorPickerTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private Vello_ClickToPaint _tool = null!;
    private Projector _projector = null!;
    private Image _swatch = null!;

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The swatch follows only the paint flag, while the brush also follows on a disc. The third
    /// row shows the difference: the brush changes and the swatch does not.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)] // rectangle, paint off: the brush keeps its colour
    [InlineData(false, true, true)]
    [InlineData(true, false, true)] // disc: the brush follows even with paint off
    [InlineData(true, true, true)]
    public void APickTintsTheLightAlwaysAndTheBrushAsTheModeSays(bool circular, bool paint, bool brushFollows)
    {
        var picker = Palette(circular, paint, light: true);
        // Both colours are noted before the click, because the cases that expect no change compare
        // against them.
        var brushBefore = _tool.Brush.Color;
        var swatchBefore = _swatch.Color;
        var rect = picker.colorPalette!.RectTransform.ScreenRect;

        // The point lies off centre by 0.3 of the width and 0.1 of the height. On the square
        // palette that is about 0.32 of the width from the middle, inside the disc's radius of
        // 0.5.
        _ui.Click(rect.Center + new Vector2(rect.Width * 0.3f, rect.Height * 0.1f));

        Assert.Equal(1f, picker.value.A);
        Assert.True(picker.WasClicked);
        Assert.Equal(picker.value, _projector.Material!.Color);
        Assert.Equal(brushFollows ? picker.value : brushBefore, _tool.Brush.Color);
        Assert.Equal(paint ? picker.value : swatchBefore, _swatch.Color);
    }

    /// <summary>
    /// Each direction has length 1, for example 0.36 + 0.64 for the last, so the dot product below
    /// can be compared with 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-0.6f, 0.8f)]
    public void APointerFarOutsideTheDiscPutsTheThumbOnTheRimInItsDirection(float dx, float dy)
    {
        var picker = Palette(circular: true, paint: true, light: false);
        var rect = picker.colorPalette!.RectTransform.ScreenRect;
        // The expected rim comes from the collider, so the test holds at whatever size the palette
        // is laid out.
        var radius = picker.colorPalette.GetComponent<CircleCollider2D>()!.Bounds.Extents.X;
        var direction = new Vector2(dx, dy);

        // The press lands on the palette and only the drag leaves it, ending 900 pixels from the
        // centre.
        _ui.Press(rect.Center);
        _ui.MoveTo(rect.Center + (direction * 900f));
        _ui.Release(rect.Center + (direction * 900f));

        var thumb = picker.thumb!.RectTransform.ScreenRect.Center - rect.Center;
        Assert.Equal(radius, thumb.Length(), 1);
        // A dot product above 0.999 allows the thumb to be at most about 2.6 degrees off the
        // pointer's direction.
        Assert.True(Vector2.Dot(Vector2.Normalize(thumb), direction) > 0.999f);
    }

    [Fact]
    public void APressWhereTheThumbAlreadyIsSamplesNothing()
    {
        var picker = Palette(circular: false, paint: true, light: true);
        var point = picker.colorPalette!.RectTransform.ScreenRect.Center + new Vector2(20f, 10f);
        _ui.Click(point);
        var first = picker.value;
        // With the whole sprite now black, a second sample would turn the value black, so an
        // unchanged value shows that none was taken.
        picker.colorPalette.Sprite!.SetPixels(Enumerable.Repeat(Color.Black, picker.colorPalette.Sprite.Width * picker.colorPalette.Sprite.Height).ToArray());

        _ui.Click(point);

        Assert.Equal(first, picker.value);
    }

    [Fact]
    public void FollowersKeepTheirColourUntilTheFirstPickThenFollowIt()
    {
        var picker = Palette(circular: false, paint: true, light: false);
        var cube = new GameObject("Cube");
        var material = new Material { Color = new Color(0.1f, 0.2f, 0.3f, 1f) };
        cube.AddComponent<MeshRenderer>(r => r.SharedMaterials = [material]);
        cube.AddComponent<ChangeColor>(c => c.ColorPicker = picker.GameObject);
        var lamp = new GameObject("Lamp");
        var light = lamp.AddComponent<Light>(l => l.Color = Color.White);
        lamp.AddComponent<ChangeColor>(c => c.ColorPicker = picker.GameObject);
        // Gives the followers several frames without a pick, in which they must leave their own
        // colours alone.
        _ui.Runner.Step(3);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), material.Color);
        Assert.Equal(Color.White, light.Color);

        _ui.Click(picker.colorPalette!.RectTransform.ScreenRect.Center + new Vector2(-30f, 5f));
        // The followers get one more frame after the click to take over the new value.
        _ui.Runner.Step();

        Assert.Equal(picker.value, material.Color);
        Assert.Equal(picker.value, light.Color);
    }

    [Fact]
    public void AFollowerWithoutASourceWarnsWithItsName()
    {
        // Capture starts before the object exists, so a warning from its first frame is not
        // missed.
        using var log = Log.Capture();
        new GameObject("Lonely").AddComponent<ChangeColor>();
        _ui.Runner.Step(2);

        Assert.Contains(log.Entries, e => e.Message == "No 'ColorPickerToUse' or 'ObjectPaletteToUse' was found assigned to 'Lonely'.");
    }

    [Fact]
    public void EachFollowerWithoutASourceWarnsOnceHoweverManyFramesGoBy()
    {
        using var log = Log.Capture();
        new GameObject("Lonely").AddComponent<ChangeColor>();
        // Two followers show that the limit of one warning counts per object: a single shared flag
        // would lose the second name.
        new GameObject("Alone").AddComponent<ChangeColor>();
        _ui.Runner.Step(120);

        // Sorting makes the result independent of which object warns first, while a repeated
        // warning would still lengthen the list and fail.
        var warnings = log.Entries.Where(e => e.Message.StartsWith("No 'ColorPickerToUse'", StringComparison.Ordinal)).Select(e => e.Message).Order();
        Assert.Equal(
            ["No 'ColorPickerToUse' or 'ObjectPaletteToUse' was found assigned to 'Alone'.", "No 'ColorPickerToUse' or 'ObjectPaletteToUse' was found assigned to 'Lonely'."],
            warnings);
    }

    /// <summary>
    /// Builds a palette with everything a pick can colour, and returns its picker after one frame.
    /// The starting colours are black for the projector and gray for the swatch, so a pick shows up
    /// against them.
    /// </summary>
    private ColorPickerUI Palette(bool circular, bool paint, bool light)
    {
        var painter = new GameObject("Painter");
        _tool = CarPaint.AddPointerPainter(painter);
        var lamp = new GameObject("Projector");
        _projector = lamp.AddComponent<Projector>(p => p.Material = new Material { Color = Color.Black });
        _swatch = UiFactory.CreateImage(_ui.Root, "Swatch", new Vector2(100f, 40f), Color.Gray, null, new Vector2(0f, 300f));
        var image = UiFactory.CreateImage(_ui.Root, "Palette", new Vector2(300f, 300f), Color.White, circular ? PaletteTextures.Disc() : PaletteTextures.Spectrum());
        // The collider has the shape of the picture, and the rim test reads its radius from the
        // circle.
        if (circular)
        {
            image.GameObject.AddComponent<CircleCollider2D>();
        }
        else
        {
            image.GameObject.AddComponent<BoxCollider2D>();
        }

        var thumb = UiFactory.CreateImage(image.Transform, "Thumb", new Vector2(20f, 20f), Color.White);
        // The thumb lies on top of the palette, so it must let presses through to the image
        // beneath.
        thumb.RaycastTarget = false;
        var picker = image.GameObject.AddComponent<ColorPickerUI>(c =>
        {
            c.circular = circular;
            c.colorPalette = image;
            c.thumb = thumb;
            c.ColorLabel = _swatch;
            c.ClickToPaint = _tool;
            c.paint = paint;
            c.light = light;
        });
        var events = image.GameObject.AddComponent<PointerEvents>(e => e.UseDragThreshold = false);
        // The picker gets its input through these two listeners, so pointer events on the image
        // reach OnPress and OnDrag.
        events.OnPointerDown.AddListener(_ => picker.OnPress());
        events.OnDrag.AddListener(_ => picker.OnDrag());
        _ui.Runner.Step();
        return picker;
    }
}

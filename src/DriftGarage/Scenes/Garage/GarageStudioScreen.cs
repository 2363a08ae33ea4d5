/*
 * Lays out the paint studio's controls and joins them to the painting components on the paint
 * camera. The constructor only creates widgets, pickers, the material manager and the stick;
 * Connect then hands them to PaintStudio, change_brush and the painter, and attaches the
 * listeners. Open runs each time the studio is shown, pointing both colour pickers at the current
 * car's underglow and returning to the brush tool. After that, clicks go straight to those
 * components, and PaintStudio reports tool changes back through ToolChanged, which recolours the
 * tool buttons. Connect has to come before Open, since it supplies the shapes that Open previews.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Content.Textures;
using DriftGarage.Garage;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Joystick;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Studio;

namespace DriftGarage.Scenes.Garage;

/// <summary>
/// The paint studio's screen, laid out around the car: the tool strip on the left (brush, decal,
/// parts; the shape with its previous / next buttons; size and opacity; the mirror switch), the
/// paint palette with its swatch and the underglow disc on the right, the material options along
/// the bottom in the parts tool, the camera stick bottom left, and SAVE & EXIT at the top.
/// </summary>
public sealed class GarageStudioScreen
{
    /// <summary>
    /// These are object names in the UI hierarchy, not captions, so changing one affects lookups by
    /// name and not what the player reads.
    /// </summary>
    public const string PaintPaletteName = "PaintPalette";
    public const string GlowPaletteName = "GlowPalette";
    public const string PartsRowName = "PartsRow";
    public const string OptionsRowName = "Options";

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so anything hung from a top anchor
    /// uses negative y to move down.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly Button _brush;
    private readonly Button _decal;
    private readonly Button _parts;
    private readonly Button _previous;
    private readonly Button _next;
    private readonly Button _saveGlow;
    private readonly Button _apply;
    private readonly Button _rims;
    private readonly Button _body;
    private readonly Slider _size;
    private readonly Slider _opacity;
    private readonly StudioMirrorButton _mirror;
    private readonly Image _preview;
    private readonly PointerEvents _paintEvents;
    private readonly PointerEvents _glowEvents;
    private readonly GarageLiveryPanel _livery;

    private GarageStudioScreen(Transform studio)
    {
        var bar = UiFactory.CreatePanel(studio, "StudioBar", new Vector2(1240f, 110f), new Vector2(0f, -20f), Top);
        var title = UiFactory.CreateLabel(bar.Transform, "Title", "PAINT STUDIO", new Vector2(420f, 56f), UiTheme.HeadingSize, new Vector2(28f, 14f), new Vector2(0f, 0.5f), TextAnchor.MiddleLeft);
        title.Bold = true;
        var hint = UiFactory.CreateLabel(bar.Transform, "Hint", "Left drag paints · right drag or camera keys turn · wheel zooms", new Vector2(640f, 32f), 20, new Vector2(28f, -28f), new Vector2(0f, 0.5f), TextAnchor.MiddleLeft);
        hint.Color = UiTheme.TextMuted;
        // The price comes from ColorPickerUI.ApplyPrice and is written into the caption once,
        // here. Trim removes outer spaces from the formatted price so that the spacing around the
        // dot stays even. The button ends 260 from the bar's right edge, while SAVE & EXIT reaches
        // 246 (16 + 230), so 14 units separate them.
        _apply = UiFactory.CreateButton(bar.Transform, "ApplyColor", "SAVE PAINT · " + Cost.FormatPrice(ColorPickerUI.ApplyPrice).Trim(), new Vector2(300f, 80f), new Vector2(-260f, 0f), new Vector2(1f, 0.5f), fontSize: 24);
        _apply.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        SaveAndExit = UiFactory.CreateButton(bar.Transform, "SaveAndExit", "SAVE & EXIT", new Vector2(230f, 80f), new Vector2(-16f, 0f), new Vector2(1f, 0.5f), fontSize: 28);

        // Tool strip.
        var strip = UiFactory.CreatePanel(studio, "ToolStrip", new Vector2(300f, 600f), new Vector2(20f, -150f), TopLeft);
        var t = strip.Transform;
        Caption(t, "TOOL", new Vector2(0f, -18f));
        _brush = UiFactory.CreateButton(t, "ToolBrush", "BRUSH", new Vector2(90f, 60f), new Vector2(-96f, -80f), Top, fontSize: 18);
        _decal = UiFactory.CreateButton(t, "ToolDecal", "DECAL", new Vector2(90f, 60f), new Vector2(0f, -80f), Top, fontSize: 18);
        _parts = UiFactory.CreateButton(t, "ToolParts", "PARTS", new Vector2(90f, 60f), new Vector2(96f, -80f), Top, fontSize: 18);

        // Shape, size, opacity and mirror share one parent so that they can be shown or hidden
        // together while the tool buttons above stay in place. It starts at 160 and is 420 high,
        // ending at 580 inside the 600 strip.
        var shapes = UiFactory.CreateElement(t, "ShapeStrip", new Vector2(300f, 420f), new Vector2(0f, -160f), Top);
        ShapeStrip = shapes.GameObject;
        var s = shapes.Transform;
        Caption(s, "SHAPE", new Vector2(0f, 0f));
        _preview = UiFactory.CreateImage(s, "ShapePreview", new Vector2(130f, 130f), Color.White, null, new Vector2(0f, -40f), Top);
        _preview.PreserveAspect = true;
        // The preview is only a picture, so it lets pointer presses through.
        _preview.RaycastTarget = false;
        _previous = UiFactory.CreateButton(s, "PreviousShape", "<", new Vector2(60f, 80f), new Vector2(-110f, -65f), Top, fontSize: 36);
        _next = UiFactory.CreateButton(s, "NextShape", ">", new Vector2(60f, 80f), new Vector2(110f, -65f), Top, fontSize: 36);
        Caption(s, "SIZE", new Vector2(0f, -190f));
        // Size runs from 4 to 320 in whole steps and starts at 24. Opacity below stops at 0.05
        // instead of 0, so the slider cannot choose a fully transparent brush.
        _size = UiFactory.CreateSlider(s, "BrushSize", new Vector2(250f, 44f), 4f, 320f, 24f, wholeNumbers: true, position: new Vector2(0f, -225f), anchor: Top);
        Caption(s, "OPACITY", new Vector2(0f, -285f));
        _opacity = UiFactory.CreateSlider(s, "BrushOpacity", new Vector2(250f, 44f), 0.05f, 1f, 1f, position: new Vector2(0f, -320f), anchor: Top);
        _mirror = StudioMirrorButton.Build(s, new Vector2(0f, -375f));

        // Palettes.
        var side = UiFactory.CreatePanel(studio, "Palettes", new Vector2(340f, 700f), new Vector2(-20f, -150f), TopRight);
        var p = side.Transform;
        Caption(p, "PAINT COLOUR", new Vector2(0f, -18f));
        // Each block in this column hangs from the top: the spectrum ends at 270 and the swatch
        // starts at 290, the disc ends at 620 and its save button at 690, within the panel's 700.
        // Making one block taller means moving those beneath it.
        var paintPalette = UiFactory.CreateImage(p, PaintPaletteName, new Vector2(300f, 210f), Color.White, PaletteTextures.Spectrum(), new Vector2(0f, -60f), Top);
        paintPalette.GameObject.AddComponent<BoxCollider2D>();
        PaintThumb = Thumb(paintPalette.Transform);
        Swatch = UiFactory.CreateImage(p, "Swatch", new Vector2(300f, 44f), Color.White, null, new Vector2(0f, -290f), Top);
        Swatch.CornerRadius = 10f;
        Swatch.RaycastTarget = false;
        // The thumb and swatch are made before the picker because its setup refers to both. The
        // paint flag sets this picker apart from the underglow one, which is the same class with
        // light and circular set.
        PaintPicker = paintPalette.GameObject.AddComponent<ColorPickerUI>(c =>
        {
            c.colorPalette = paintPalette;
            c.thumb = PaintThumb;
            c.ColorLabel = Swatch;
            c.paint = true;
        });
        // Without the drag threshold, dragging is reported from the first small movement, so the
        // colour follows fine adjustments instead of waiting for the pointer to travel.
        _paintEvents = paintPalette.GameObject.AddComponent<PointerEvents>(e => e.UseDragThreshold = false);

        Caption(p, "UNDERGLOW", new Vector2(0f, -360f));
        var glowPalette = UiFactory.CreateImage(p, GlowPaletteName, new Vector2(220f, 220f), Color.White, PaletteTextures.Disc(), new Vector2(0f, -400f), Top);
        // A circle collider goes with the disc and its circular flag, as the box collider goes
        // with the rectangular spectrum.
        glowPalette.GameObject.AddComponent<CircleCollider2D>();
        var glowThumb = Thumb(glowPalette.Transform);
        GlowPicker = glowPalette.GameObject.AddComponent<ColorPickerUI>(c =>
        {
            c.circular = true;
            c.colorPalette = glowPalette;
            c.thumb = glowThumb;
            c.light = true;
        });
        _glowEvents = glowPalette.GameObject.AddComponent<PointerEvents>(e => e.UseDragThreshold = false);
        _saveGlow = UiFactory.CreateButton(p, "SaveLightColor", "SAVE GLOW", new Vector2(300f, 60f), new Vector2(0f, -630f), Top, fontSize: 24);

        // Material options, shown with the parts tool.
        var parts = UiFactory.CreatePanel(studio, PartsRowName, new Vector2(1000f, 130f), new Vector2(80f, 20f), Bottom);
        PartsRow = parts.GameObject;
        _rims = UiFactory.CreateButton(parts.Transform, "PartRims", "RIMS", new Vector2(120f, 50f), new Vector2(14f, 36f), new Vector2(0f, 0.5f), fontSize: 22);
        _body = UiFactory.CreateButton(parts.Transform, "PartBody", "BODY", new Vector2(120f, 50f), new Vector2(14f, -32f), new Vector2(0f, 0.5f), fontSize: 22);
        var options = UiFactory.CreateElement(parts.Transform, OptionsRowName, new Vector2(840f, 110f), new Vector2(150f, 0f), new Vector2(0f, 0.5f));
        // The marker layer has no size of its own and is stretched over the whole studio, so the
        // material manager sits on an object that stays active while the parts row is hidden.
        var markers = UiFactory.CreateElement(studio, "PartMarker", Vector2.Zero);
        markers.Stretch();
        Materials = markers.GameObject.AddComponent<MaterialManager>(m =>
        {
            m.GUIPanel = options.GameObject;
            // The parts are picked with the part buttons; a press on the car keeps the choice.
            m.PickLayers = 0;
        });
        // The manager and its row both start off because the studio opens with the brush.
        // PaintStudio gets references to both in Connect.
        Materials.Enabled = false;
        PartsRow.SetActive(false);

        // The camera stick.
        var stickBase = UiFactory.CreateImage(studio, "CameraStick", new Vector2(170f, 170f), new Color(1f, 1f, 1f, 0.12f), null, new Vector2(40f, 30f), BottomLeft);
        // A corner radius of half the side makes a circle: 85 for the 170 base and 35 for the 70
        // knob. The knob ignores raycasts so that a press on it reaches the base, which carries
        // the Joystick.
        stickBase.CornerRadius = 85f;
        var knob = UiFactory.CreateImage(stickBase.Transform, "Knob", new Vector2(70f, 70f), new Color(1f, 1f, 1f, 0.5f), null, Vector2.Zero, Centre);
        knob.CornerRadius = 35f;
        knob.RaycastTarget = false;
        Stick = stickBase.GameObject.AddComponent<Joystick>(j =>
        {
            j.Knob = knob.RectTransform;
            j.HorizontalAxis = InputAxes.StudioHorizontal;
            j.VerticalAxis = InputAxes.StudioVertical;
        });

        // Built last, so the import list comes after the palettes among the studio's children and
        // can cover them when it opens.
        _livery = GarageLiveryPanel.Build(studio);
    }

    public Button SaveAndExit { get; }

    public ColorPickerUI PaintPicker { get; }

    public ColorPickerUI GlowPicker { get; }

    public Image PaintThumb { get; }

    public Image Swatch { get; }

    public GameObject ShapeStrip { get; }

    public GameObject PartsRow { get; }

    public MaterialManager Materials { get; }

    public Joystick Stick { get; }

    public static GarageStudioScreen Build(Transform studio) => new(studio);

    /// <summary>Connects the screen to the paint camera's tools and the wallet.</summary>
    public void Connect(GameObject paintCamera, CarSelector selector, Label moneyLabel)
    {
        ArgumentNullException.ThrowIfNull(paintCamera);
        // The paint camera must already carry these four components; the null-forgiving lookups do
        // not check for them. Call this method once, because every call adds its listeners again
        // and a click would then act twice.
        var tool = paintCamera.GetComponent<Vello_ClickToPaint>()!;
        var studio = paintCamera.GetComponent<PaintStudio>()!;
        var helper = paintCamera.GetComponent<PaintHelper>()!;
        var shapes = paintCamera.GetComponent<change_brush>()!;
        shapes.Cam = tool;
        shapes.spriteObj = _preview;
        studio.Tool = tool;
        _mirror.Connect(tool);
        studio.Shapes = shapes;
        studio.Materials = Materials;
        studio.PartsRow = PartsRow;
        studio.ShapeStrip = ShapeStrip;
        studio.SizeSlider = _size;
        studio.BrushShapes = ContentLibrary.Brushes();
        // Decals are loaded in the order of DecalStamps.Names, and that order is kept in the list
        // given to the studio.
        var decals = new List<Texture2D>();
        foreach (var name in DecalStamps.Names)
        {
            decals.Add(ContentLibrary.Decal(name));
        }

        studio.DecalShapes = decals;

        PaintPicker.ClickToPaint = tool;
        PaintPicker.Wallet = selector;
        PaintPicker.MoneyLabel = moneyLabel;
        // Copies the brush's present colour once, so the swatch matches the painter before the
        // player has picked anything.
        Swatch.Color = tool.Brush.Color;

        // The event data is dropped: OnPress and OnDrag take no position, so the picker has to
        // find the pointer itself.
        _paintEvents.OnPointerDown.AddListener(_ => PaintPicker.OnPress());
        _paintEvents.OnDrag.AddListener(_ => PaintPicker.OnDrag());
        _glowEvents.OnPointerDown.AddListener(_ => GlowPicker.OnPress());
        _glowEvents.OnDrag.AddListener(_ => GlowPicker.OnDrag());
        _saveGlow.OnClick.AddListener(GlowPicker.SaveLightColor);
        _apply.OnClick.AddListener(() => PaintPicker.ApplyColor());
        // The sliders took their starting values in the constructor, before these listeners
        // existed, so 24 and 1 are not sent through the picker; only later changes are.
        _size.OnValueChanged.AddListener(_ => PaintPicker.ChangeBrushSize(_size));
        _opacity.OnValueChanged.AddListener(_ => PaintPicker.ChangeBrushOpacity(_opacity));
        _brush.OnClick.AddListener(studio.UseBrush);
        _decal.OnClick.AddListener(studio.UseDecal);
        _parts.OnClick.AddListener(studio.UseParts);
        _previous.OnClick.AddListener(shapes.SpriteBackBrush);
        _next.OnClick.AddListener(shapes.SpriteForwardBrush);
        // Rims are found by tag and the body by child name, so each call fills one of the two
        // arguments and leaves the other null.
        _rims.OnClick.AddListener(() => SelectPart(selector, CarOptions.RimTag, null));
        _body.OnClick.AddListener(() => SelectPart(selector, null, "Body"));
        SaveAndExit.OnClick.AddListener(helper.SaveAndExit);
        studio.ToolChanged += Highlight;
        _livery.Connect(paintCamera);
    }

    /// <summary>Called when the studio opens: brush tool, the car's underglow on the disc's projector.</summary>
    public void Open(PaintStudio studio, CarSelector selector)
    {
        ArgumentNullException.ThrowIfNull(studio);
        ArgumentNullException.ThrowIfNull(selector);
        // A dark underglow is switched off after the scene load; the studio still tints it.
        GlowPicker.projector = selector.Car?.GetComponentInChildren<Projector>(includeInactive: true);
        // Assigned even when there is no car or no projector, so neither picker keeps hold of the
        // underglow of a car shown earlier.
        PaintPicker.projector = GlowPicker.projector;
        if (GlowPicker.projector is { } glow)
        {
            // The glow the player saved last shows while a new one is chosen.
            StoredLightColor.Load(glow);
        }

        studio.UseBrush();
        // The preview is set after UseBrush so that it reads the shape list and index as the tool
        // switch leaves them. With no shapes there is nothing to index, and the picture stays as
        // it was.
        if (studio.Shapes is { } shapes && shapes.sprites.Count > 0)
        {
            _preview.Sprite = shapes.sprites[shapes.currentBrushSprite];
        }
    }

    private static Image Thumb(Transform palette)
    {
        // The radius of 13 is half of 26, which makes the thumb round, and the black outline keeps
        // it visible on pale colours. It ignores raycasts so that pressing it still reaches the
        // palette underneath.
        var thumb = UiFactory.CreateImage(palette, "Thumb", new Vector2(26f, 26f), Color.White, null, Vector2.Zero, Centre);
        thumb.CornerRadius = 13f;
        thumb.OutlineColor = Color.Black;
        thumb.OutlineWidth = 3f;
        thumb.RaycastTarget = false;
        return thumb;
    }

    private static void Caption(Transform parent, string text, Vector2 position)
    {
        // The pivot is moved to the top edge, so the given position is where the caption's top
        // lies and the 30 units of height extend downwards.
        var label = UiFactory.CreateLabel(parent, "Caption", text, new Vector2(280f, 30f), 22, position, Top, TextAnchor.MiddleCenter);
        label.RectTransform.Pivot = new Vector2(0.5f, 1f);
        label.Color = UiTheme.TextMuted;
    }

    /// <summary>
    /// Finds a part of the current car and makes it the material manager's selection. A child name
    /// takes precedence and the tag is then ignored. Without a car or a match nothing is called, so
    /// the earlier selection stands.
    /// </summary>
    private void SelectPart(CarSelector selector, string? tag, string? child)
    {
        if (selector.Car is not { } car)
        {
            return;
        }

        GameObject? part = null;
        if (child is not null)
        {
            part = car.Transform.Find(child)?.GameObject;
        }
        else
        {
            // Several wheels may carry the same tag; the search stops at the first match and
            // passes on that one object alone.
            foreach (var wheel in car.GetComponentsInChildren<MaterialChanger>())
            {
                if (wheel.GameObject.Tag == tag)
                {
                    part = wheel.GameObject;
                    break;
                }
            }
        }

        if (part is not null)
        {
            Materials.GetMaterialObjects(part);
        }
    }

    /// <summary>
    /// Runs on PaintStudio.ToolChanged and repaints all three buttons from the new tool, so the one
    /// left behind loses its accent without anyone remembering which it was. Until the first event
    /// the buttons keep the colours they were created with.
    /// </summary>
    private void Highlight(StudioTool tool)
    {
        Mark(_brush, tool == StudioTool.Brush);
        Mark(_decal, tool == StudioTool.Decal);
        Mark(_parts, tool == StudioTool.Parts);
    }

    private static void Mark(Button button, bool on) => button.GetComponent<Image>()!.Color = on ? UiTheme.Accent : UiTheme.PanelRaised;
}

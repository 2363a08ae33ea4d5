using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Studio;

/// <summary>
/// The studio's tool switch, on the paint camera ahead of the pointer painter: a press that starts
/// on the interface (the palette, a slider) never paints; with the decal tool each press stamps the
/// decal once; the parts tool paints nothing and shows the material options.
/// </summary>
public sealed class PaintStudio : Behaviour
{
    public Vello_ClickToPaint? Tool;
    public change_brush? Shapes;
    public MaterialManager? Materials;

    /// <summary>Shown only with the parts tool.</summary>
    public GameObject? PartsRow;

    /// <summary>Shown only with the brush and decal tools.</summary>
    public GameObject? ShapeStrip;

    public IReadOnlyList<Texture2D> BrushShapes = [];
    public IReadOnlyList<Texture2D> DecalShapes = [];

    /// <summary>Brush sizes the two painting tools start with, in livery pixels.</summary>
    public float BrushSize = 40f;
    public float DecalSize = 200f;

    /// <summary>The size slider, kept in step with the tool.</summary>
    public Slider? SizeSlider;

    private bool _pressOnInterface;

    public StudioTool Current { get; private set; } = StudioTool.Brush;

    /// <summary>Fires after the tool changed.</summary>
    public event Action<StudioTool>? ToolChanged;

    public void UseBrush() => Use(StudioTool.Brush);

    public void UseDecal() => Use(StudioTool.Decal);

    public void UseParts() => Use(StudioTool.Parts);

    public void Use(StudioTool tool)
    {
        var shapes = tool == StudioTool.Decal ? DecalShapes : BrushShapes;
        if (tool != StudioTool.Parts && Shapes is { } selector && selector && !ReferenceEquals(selector.sprites, shapes))
        {
            selector.UseSprites(shapes);
            SetSize(tool == StudioTool.Decal ? DecalSize : BrushSize);
        }

        Current = tool;
        if (Materials is { } manager && manager)
        {
            manager.Enabled = tool == StudioTool.Parts;
        }

        SetShown(PartsRow, tool == StudioTool.Parts);
        SetShown(ShapeStrip, tool != StudioTool.Parts);
        ToolChanged?.Invoke(tool);
    }

    protected override void Update()
    {
        if (Tool is not { } tool || !tool || !tool.Enabled)
        {
            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            _pressOnInterface = EventSystem.IsPointerOverUI();
            if (Current == StudioTool.Decal && !_pressOnInterface)
            {
                tool.StampAtPointer();
            }
        }

        // The painter runs after this component: it paints only strokes that began on the car.
        tool.Requires = Current == StudioTool.Brush && !_pressOnInterface ? KeyCode.Mouse0 : KeyCode.None;
    }

    private static void SetShown(GameObject? panel, bool shown)
    {
        if (panel is { } p && p && p.ActiveSelf != shown)
        {
            p.SetActive(shown);
        }
    }

    private void SetSize(float size)
    {
        if (SizeSlider is { } slider && slider)
        {
            // The slider's listener hands the size to the brush.
            slider.Value = size;
        }
        else if (Tool is { } tool && tool)
        {
            tool.Brush.Size = new System.Numerics.Vector2(size, size);
        }
    }
}

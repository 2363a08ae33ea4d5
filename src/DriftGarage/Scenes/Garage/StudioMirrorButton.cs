using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Scenes.Garage;

/// <summary>
/// The studio's MIRROR switch under the brush sliders: while it is lit, every stamp of the brush
/// and the decal is repeated on the car's other side. It starts off.
/// </summary>
public sealed class StudioMirrorButton
{
    public const string ButtonName = "ToolMirror";

    private readonly Button _button;
    private Vello_ClickToPaint? _tool;

    private StudioMirrorButton(Transform parent, Vector2 position)
    {
        _button = UiFactory.CreateButton(parent, ButtonName, "MIRROR", new Vector2(250f, 50f), position, new Vector2(0.5f, 1f), fontSize: 20);
        Show(false);
    }

    public Button Button => _button;

    /// <summary>The switch at <paramref name="position"/> (from the top centre of <paramref name="parent"/>).</summary>
    public static StudioMirrorButton Build(Transform parent, Vector2 position) => new(parent, position);

    /// <summary>Makes the switch drive <paramref name="tool"/>'s mirror setting.</summary>
    public void Connect(Vello_ClickToPaint tool)
    {
        _tool = tool;
        Show(tool.Mirror);
        _button.OnClick.AddListener(Flip);
    }

    private void Flip()
    {
        if (_tool is not { } tool || !tool)
        {
            return;
        }

        tool.Mirror = !tool.Mirror;
        Show(tool.Mirror);
    }

    private void Show(bool on) => _button.GetComponent<Image>()!.Color = on ? UiTheme.Accent : UiTheme.PanelRaised;
}

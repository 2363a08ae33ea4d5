/*
 * Builds the paint studio's undo, redo, export and import controls and hands them to the
 * components that do the work. Build makes the widgets under the studio's transform, with the list
 * and message panels hidden; Connect then adds PaintHistory and LiveryTools to the paint camera
 * and hooks the buttons to them. GarageStudioScreen runs both steps, each as the last act of its
 * own constructor and Connect. No livery data is kept here: LiveryTools gets references to the
 * list, hint and message objects.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;
using DriftGarage.Studio;

namespace DriftGarage.Scenes.Garage;

/// <summary>
/// The studio's history and livery-file controls, bottom right under the palettes: UNDO and REDO,
/// EXPORT LIVERY and IMPORT LIVERY; the import list opens above them and messages show under the
/// studio's title bar.
/// </summary>
public sealed class GarageLiveryPanel
{
    public const string UndoName = "UndoStroke";
    public const string RedoName = "RedoStroke";
    public const string ExportName = "ExportLivery";
    public const string ImportName = "ImportLivery";
    public const string ListPanelName = "LiveryList";
    public const string CloseListName = "CloseLiveryList";
    public const string MessageName = "LiveryMessage";

    /// <summary>
    /// Anchors are fractions of the parent's rectangle with y pointing up, so offsets from the
    /// bottom right corner run left and up: (-20, 20) sits 20 units in from both edges.
    /// </summary>
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The constructor knows only the studio's transform, so the widgets are kept here until
    /// Connect has a paint camera to wire them to.
    /// </summary>
    private readonly Button _undo;
    private readonly Button _redo;
    private readonly Button _export;
    private readonly Button _import;
    private readonly Button _closeList;
    private readonly GameObject _listPanel;
    private readonly ScrollRect _list;
    private readonly Label _emptyHint;
    private readonly GameObject _messagePanel;
    private readonly Label _message;

    private GarageLiveryPanel(Transform studio)
    {
        var panel = UiFactory.CreatePanel(studio, "LiveryPanel", new Vector2(340f, 150f), new Vector2(-20f, 20f), BottomRight);
        var t = panel.Transform;
        // The four buttons form a grid about the panel's centre. At x = ±80 and 150 wide they span
        // -155 to -5 and 5 to 155, a gap of 10.
        _undo = UiFactory.CreateButton(t, UndoName, "UNDO", new Vector2(150f, 56f), new Vector2(-80f, 36f), Centre, fontSize: 22);
        _redo = UiFactory.CreateButton(t, RedoName, "REDO", new Vector2(150f, 56f), new Vector2(80f, 36f), Centre, fontSize: 22);
        _export = UiFactory.CreateButton(t, ExportName, "EXPORT LIVERY", new Vector2(150f, 56f), new Vector2(-80f, -36f), Centre, fontSize: 17);
        _import = UiFactory.CreateButton(t, ImportName, "IMPORT LIVERY", new Vector2(150f, 56f), new Vector2(80f, -36f), Centre, fontSize: 17);
        _export.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        _import.GetComponent<Image>()!.Color = UiTheme.PanelRaised;

        // The control panel starts at 20 and is 150 high, so it ends at 170; the list starts at
        // 190, which leaves 20 between them.
        var list = UiFactory.CreatePanel(studio, ListPanelName, new Vector2(340f, 640f), new Vector2(-20f, 190f), BottomRight);
        // Opaque: it covers the palettes while it is open.
        list.Color = new Color(0.08f, 0.09f, 0.12f, 0.98f);
        _listPanel = list.GameObject;
        var caption = UiFactory.CreateLabel(list.Transform, "Caption", "IMPORT LIVERY", new Vector2(200f, 40f), 22, new Vector2(-50f, -14f), Top, TextAnchor.MiddleLeft);
        caption.RectTransform.Pivot = new Vector2(0.5f, 1f);
        caption.Color = UiTheme.TextMuted;
        _closeList = UiFactory.CreateButton(list.Transform, CloseListName, "X", new Vector2(48f, 44f), new Vector2(136f, -12f), Top, fontSize: 22);
        _closeList.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        _list = UiFactory.CreateScrollView(list.Transform, "Files", new Vector2(320f, 560f), new Vector2(0f, -68f), Top, spacing: 8f);
        // The hint hangs on the viewport, not on the scrolled content, so it stays apart from the
        // file rows. Its text starts empty and is reached through LiveryTools.EmptyHint.
        _emptyHint = UiFactory.CreateLabel(_list.Viewport.Transform, "Empty", "", new Vector2(290f, 300f), 20, new Vector2(0f, -20f), Top, TextAnchor.UpperCenter);
        _emptyHint.RectTransform.Pivot = new Vector2(0.5f, 1f);
        _emptyHint.Color = UiTheme.TextMuted;
        _listPanel.SetActive(false);

        // The title bar ends 130 below the top edge (20 + 110), so this strip at 140 clears it by
        // 10. Best fit lets long messages shrink from size 20 down to 12.
        var message = UiFactory.CreatePanel(studio, MessageName, new Vector2(1240f, 56f), new Vector2(0f, -140f), Top);
        _messagePanel = message.GameObject;
        _message = UiFactory.CreateFillLabel(message.Transform, "Text", "", 20, TextAnchor.MiddleCenter, inset: 10f);
        _message.BestFit = true;
        _message.MinFontSize = 12;
        _messagePanel.SetActive(false);
    }

    public static GarageLiveryPanel Build(Transform studio) => new(studio);

    /// <summary>Puts the history and the livery files on the paint camera, where they live while the studio is open.</summary>
    public void Connect(GameObject paintCamera)
    {
        // Call once per panel: a second call would add another pair of components and a second
        // listener to every button.
        ArgumentNullException.ThrowIfNull(paintCamera);
        // The history comes first because LiveryTools takes a reference to it while it is being
        // set up.
        var history = paintCamera.AddComponent<PaintHistory>(h =>
        {
            h.UndoButton = _undo;
            h.RedoButton = _redo;
        });
        var files = paintCamera.AddComponent<LiveryTools>(f =>
        {
            f.History = history;
            f.MessagePanel = _messagePanel;
            f.Message = _message;
            f.ListPanel = _listPanel;
            f.List = _list;
            f.EmptyHint = _emptyHint;
        });
        _undo.OnClick.AddListener(() => history.Undo());
        _redo.OnClick.AddListener(() => history.Redo());
        _export.OnClick.AddListener(files.Export);
        _import.OnClick.AddListener(files.ToggleList);
        _closeList.OnClick.AddListener(files.HideList);
    }
}

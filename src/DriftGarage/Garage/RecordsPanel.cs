using System.Numerics;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using KeyCode = DriftGarage.Platform.Input.KeyCode;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Garage;

/// <summary>
/// The garage's records screen: for the car on show, a column per map with its best drift, best
/// visit, drift points, distance driven (in the player's unit) and the best time of each run.
/// Filled each time it opens.
/// </summary>
public sealed class RecordsPanel : Behaviour
{
    public const string PanelName = "RecordsPanel";
    public const string OpenButtonName = "Records";
    public const string CloseButtonName = "CloseRecords";
    public const string CardName = "Card";

    /// <summary>Shown where there is no record yet.</summary>
    public const string None = "—";

    /// <summary>The rows, top to bottom; the run rows follow.</summary>
    public static readonly IReadOnlyList<string> RowTitles = ["Best drift", "Best session", "Drift points", "Distance"];

    private static int _escapeFrame = -1;

    public Transform? Holder;
    public Label? Title;

    /// <summary>The maps, one column each.</summary>
    public string[] Maps = [];

    /// <summary>Cell [row, map column]: the stat rows, then one row per run of the map.</summary>
    public Label[,] Cells = new Label[0, 0];

    /// <summary>Builds the "RECORDS" button on the garage HUD and the (hidden) panel on the overlay.</summary>
    public static RecordsPanel Build(Transform hud, Transform overlay, Transform holder)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(overlay);
        var maps = GameScenes.Maps(GameEngine.Current.Scenes).ToArray();
        var runRows = 0;
        foreach (var map in maps)
        {
            runRows = Math.Max(runRows, MapRuns.For(map).Count);
        }

        var dim = UiFactory.CreateImage(overlay, PanelName, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        dim.RectTransform.Stretch();
        var t = dim.Transform;
        const float rowHeight = 84f;
        var rows = RowTitles.Count + runRows;
        var columnWidth = maps.Length > 3 ? 300f : 360f;
        var width = 420f + (Math.Max(1, maps.Length) * columnWidth);
        var height = 310f + (rows * rowHeight);
        var card = UiFactory.CreatePanel(t, CardName, new Vector2(width, height));
        card.Color = UiTheme.Card;
        var top = height * 0.5f;
        var title = UiFactory.CreateLabel(t, "Title", "RECORDS", new Vector2(width - 80f, 64f), UiTheme.TitleSize, new Vector2(0f, top - 56f));
        title.Bold = true;
        title.BestFit = true;
        title.MinFontSize = 28;

        var left = -(width * 0.5f) + 40f;
        var headerY = top - 136f;
        var cells = new Label[rows, maps.Length];
        for (var m = 0; m < maps.Length; m++)
        {
            var x = left + 380f + ((m + 0.5f) * columnWidth);
            var header = UiFactory.CreateLabel(t, "Header " + maps[m], GarageInterface.MapTitle(maps[m]), new Vector2(columnWidth - 16f, 50f), UiTheme.HeadingSize, new Vector2(x, headerY));
            header.Bold = true;
            header.BestFit = true;
            header.MinFontSize = 22;
            var runs = MapRuns.For(maps[m]);
            for (var r = 0; r < rows; r++)
            {
                var y = headerY - ((r + 1) * rowHeight);
                var cell = UiFactory.CreateLabel(t, "Cell " + maps[m] + " " + r, None, new Vector2(columnWidth - 16f, rowHeight - 8f), UiTheme.BodySize, new Vector2(x, y));
                cell.Bold = r < RowTitles.Count || r - RowTitles.Count < runs.Count;
                cell.WordWrap = false;
                cell.BestFit = true;
                cell.MinFontSize = 18;
                cells[r, m] = cell;
            }
        }

        for (var r = 0; r < rows; r++)
        {
            var y = headerY - ((r + 1) * rowHeight);
            var caption = r < RowTitles.Count ? RowTitles[r] : (runRows == 1 ? "Best run time" : "Best time, run " + (r - RowTitles.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var label = UiFactory.CreateLabel(t, "Row " + r, caption, new Vector2(360f, rowHeight - 8f), UiTheme.BodySize, new Vector2(left + 180f, y), null, TextAnchor.MiddleLeft);
            label.Color = UiTheme.TextMuted;
        }

        var close = UiFactory.CreateButton(t, CloseButtonName, "CLOSE", new Vector2(300f, 90f), new Vector2(0f, -top + 64f), fontSize: 36);
        close.GetComponent<Image>()!.Color = UiTheme.PanelRaised;

        var panel = dim.GameObject.AddComponent<RecordsPanel>(p =>
        {
            p.Holder = holder;
            p.Title = title;
            p.Maps = maps;
            p.Cells = cells;
        });
        close.OnClick.AddListener(() => dim.GameObject.SetActive(false));
        dim.GameObject.SetActive(false);

        // Above the tune and paint buttons, the same size.
        var open = UiFactory.CreateButton(hud, OpenButtonName, "RECORDS", new Vector2(250f, 100f), new Vector2(28f, 260f), new Vector2(0f, 0f), panel.Open, fontSize: 32);
        open.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        return panel;
    }

    /// <summary>Fills the panel for the car on show and puts it up.</summary>
    public void Open()
    {
        var car = Holder != null && Holder.ChildCount > 0 ? Holder.GetChild(0).GameObject : null;
        if (car == null)
        {
            Log.Warning("Garage: there is no car on show to show the records of.");
            return;
        }

        if (Title != null)
        {
            Title.Text = "RECORDS: " + GarageCarTitle.DisplayName(car.Name).ToUpperInvariant();
        }

        var units = GameEngine.Current.Settings.Units;
        for (var m = 0; m < Maps.Length; m++)
        {
            var records = new DriveRecords(car.Name, Maps[m]);
            Set(0, m, records.BestDrift is { } drift ? RecordText.Points(drift) : None);
            Set(1, m, records.BestSession is { } session ? RecordText.Points(session) : None);
            Set(2, m, records.TotalDrift is { } total and > 0 ? RecordText.Points(total) : None);
            Set(3, m, records.Distance is { } metres and > 0f ? RecordText.Distance(metres, units) : None);
            var runs = MapRuns.For(Maps[m]);
            for (var r = RowTitles.Count; r < Cells.GetLength(0); r++)
            {
                var run = r - RowTitles.Count;
                Set(r, m, run >= runs.Count ? "" : records.BestTime(runs[run].Name) is { } time ? RecordText.Seconds(time) : None);
            }
        }

        GameObject.SetActive(true);
    }

    /// <summary>True while the panel is up or has just closed on this frame's Esc, so the garage menu leaves that Esc alone.</summary>
    public static bool OwnsEscape => _escapeFrame == Time.FrameCount || GameObject.FindObjectOfType<RecordsPanel>() != null;

    protected override void Update()
    {
        // Esc closes the panel as CLOSE does, like the settings screen.
        if (PlayerInput.GetKeyDown(KeyCode.Escape) && _escapeFrame != Time.FrameCount)
        {
            _escapeFrame = Time.FrameCount;
            GameObject.SetActive(false);
        }
    }

    private void Set(int row, int column, string text) => Cells[row, column].Text = text;
}

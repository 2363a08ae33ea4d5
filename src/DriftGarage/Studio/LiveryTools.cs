using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Studio;

/// <summary>
/// The studio's livery files: EXPORT LIVERY writes the car's livery as a PNG into the data
/// folder's liveries folder and says where; IMPORT LIVERY lists the PNG files there, newest first,
/// and paints the chosen one over the whole livery (scaled to its size) as one undo step. Nothing
/// is charged: the studio's save buttons keep the result as they keep any stroke.
/// </summary>
public sealed class LiveryTools : Behaviour
{
    /// <summary>Seconds a message stays on screen.</summary>
    public const float MessageSeconds = 8f;

    public PaintHistory? History;

    /// <summary>The message strip and its text.</summary>
    public GameObject? MessagePanel;
    public Label? Message;

    /// <summary>The import list: its panel, the scrolling list and the line shown when it is empty.</summary>
    public GameObject? ListPanel;
    public ScrollRect? List;
    public Label? EmptyHint;

    /// <summary>The folder files go to and come from; the data folder's liveries folder when unset.</summary>
    public string? Folder;

    private float _messageLeft;

    private string LiveriesFolder => Folder ?? LiveryFiles.Folder;

    public void Export()
    {
        HideList();
        if (Livery() is not { } livery)
        {
            Say("There is no car livery to export.");
            return;
        }

        var car = GameObject.FindObjectOfType<Vello_Paintable>();
        var name = car is null ? null : Vello_PaintStore.KeyOf(car.Transform);
        if (LiveryFiles.TryExport(livery, name, DateTime.Now, LiveriesFolder, out var path, out var problem))
        {
            Log.Info($"Livery exported to {path}");
            Say("Livery exported to " + path);
        }
        else
        {
            Log.Error($"The livery could not be exported to {LiveriesFolder}: {problem}");
            Say("The livery could not be exported: " + problem);
        }
    }

    /// <summary>Shows (or, when it is open, closes) the list of PNG files to import.</summary>
    public void ToggleList()
    {
        if (ListPanel is not { } panel || !panel)
        {
            return;
        }

        if (panel.ActiveSelf)
        {
            HideList();
            return;
        }

        FillList();
        panel.SetActive(true);
    }

    public void HideList()
    {
        if (ListPanel is { } panel && panel && panel.ActiveSelf)
        {
            panel.SetActive(false);
        }
    }

    /// <summary>Paints the PNG file <paramref name="fileName"/> of the liveries folder over the livery; refused files change nothing.</summary>
    public bool Import(string fileName)
    {
        HideList();
        if (History?.Painter is not { Canvas: { } livery } painter)
        {
            Say("There is no car livery to import onto.");
            return false;
        }

        if (!LiveryFiles.TryRead(LiveriesFolder, fileName, out var image, out var problem))
        {
            Log.Warning($"The livery {fileName} was not imported: {problem}; the car's paint is unchanged");
            Say(fileName + " was not imported: " + problem + ".");
            return false;
        }

        // One step of its own: a stroke in progress closes first.
        History.CloseStep();
        painter.NoteUndoRegion(new Vello_Rect(0, livery.Width, 0, livery.Height));
        if (image.Width == livery.Width && image.Height == livery.Height && image.Format == livery.Format)
        {
            livery.LoadRawTextureData(image.GetRawTextureData());
        }
        else
        {
            livery.CopyScaledFrom(image);
        }

        livery.Apply();
        History.CloseStep();
        var scaled = image.Width == livery.Width && image.Height == livery.Height ? "" : $" (scaled from {image.Width} x {image.Height})";
        Log.Info($"Livery {fileName} imported onto the car{scaled}");
        Say("Imported " + fileName + scaled + ". UNDO takes it back; SAVE & EXIT keeps it.");
        return true;
    }

    protected override void OnDisable()
    {
        HideList();
        Hide(MessagePanel);
        _messageLeft = 0f;
    }

    protected override void Update()
    {
        if (_messageLeft <= 0f)
        {
            return;
        }

        _messageLeft -= Time.DeltaTime;
        if (_messageLeft <= 0f)
        {
            Hide(MessagePanel);
        }
    }

    private static void Hide(GameObject? element)
    {
        if (element is { } e && e && e.ActiveSelf)
        {
            e.SetActive(false);
        }
    }

    private Texture2D? Livery() => History?.Painter?.Canvas ?? PaintHistory.LiveryPainter()?.Canvas;

    private void Say(string text)
    {
        if (Message is { } label && label)
        {
            label.Text = text;
        }

        if (MessagePanel is { } panel && panel)
        {
            panel.SetActive(true);
        }

        _messageLeft = MessageSeconds;
    }

    private void FillList()
    {
        if (List?.Content is not { } content)
        {
            return;
        }

        for (var i = content.Transform.ChildCount - 1; i >= 0; i--)
        {
            var old = content.Transform.GetChild(i).GameObject;
            // Hidden at once: the layout stops counting it before the destroy lands at the frame's end.
            old.SetActive(false);
            Destroy(old);
        }

        var files = LiveryFiles.List(LiveriesFolder);
        foreach (var file in files)
        {
            var name = file;
            var entry = UiFactory.CreateButton(content.Transform, "Livery " + name, name, new Vector2(0f, 56f), fontSize: 20);
            entry.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
            var label = entry.GetComponentInChildren<Label>(includeInactive: true)!;
            label.WordWrap = false;
            label.BestFit = true;
            label.MinFontSize = 12;
            entry.OnClick.AddListener(() => Import(name));
        }

        List.NormalizedPosition = new Vector2(0f, 1f);
        if (EmptyHint is { } hint && hint)
        {
            hint.Text = "No PNG files yet. Put .png files in " + LiveriesFolder + " to import them.";
            hint.GameObject.SetActive(files.Count == 0);
        }
    }
}

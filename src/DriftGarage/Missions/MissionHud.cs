using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// The one canvas every mission of a map draws on ("MissionHud": checkpoint runs, speed traps, the
/// delivery chain), above the map's dashboard and below the pause panel, and the caption and value
/// labels their panels share.
/// </summary>
public static class MissionHud
{
    public const string CanvasName = "MissionHud";

    /// <summary>Above the map's dashboard, below pause panels.</summary>
    public const int SortingOrder = 20;

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 RightMiddle = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopMiddle = new(0.5f, 1f);

    /// <summary>Under big labels drawn over the world, so they read on sand and sky alike.</summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.6f);

    /// <summary>The scene's mission canvas, made on first use.</summary>
    public static Canvas Canvas()
    {
        var existing = GameObject.Find(CanvasName);
        if (existing != null && existing.GetComponent<Canvas>() is { } found)
        {
            return found;
        }

        var canvas = UiFactory.CreateCanvas(CanvasName, SortingOrder);

        // The canvas's own rectangle must exist before its children's, or their anchors resolve
        // against nothing (the screen's centre).
        _ = canvas.RectTransform;
        return canvas;
    }

    /// <summary>A panel's heading, in the accent colour.</summary>
    public static Label Title(Transform parent, string text, float width, float top = -24f)
    {
        var title = UiFactory.CreateLabel(parent, "Title", text, new Vector2(width, 60f), UiTheme.HeadingSize, new Vector2(0f, top), TopMiddle);
        title.Bold = true;
        title.WordWrap = false;
        title.Color = UiTheme.Accent;
        return title;
    }

    /// <summary>A big value at the right of a panel row.</summary>
    public static Label Value(Transform parent, string name, string text, Vector2 position)
    {
        var label = UiFactory.CreateLabel(parent, name, text, new Vector2(260f, 70f), 56, position, TopRight, TextAnchor.MiddleRight);
        label.Bold = true;
        label.WordWrap = false;
        label.ShadowColor = Shadow;
        return label;
    }

    /// <summary>The muted caption at the left of a panel row.</summary>
    public static Label Caption(Transform parent, string name, string text, Vector2 position)
    {
        var label = UiFactory.CreateLabel(parent, name, text, new Vector2(260f, 70f), UiTheme.BodySize, position, TopLeft, TextAnchor.MiddleLeft);
        label.WordWrap = false;
        label.Color = UiTheme.TextMuted;
        return label;
    }
}

using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Builds UI elements in the game's look (<see cref="UiTheme"/>). Sizes and positions are canvas
/// units; <c>anchor</c> pins the element to a point of its parent (0..1, default the centre) and
/// is also its pivot, so (0, 1) with position (20, -20) puts it 20 units in from the top-left.
/// Objects are named as given, so scenes can find them by name.
/// </summary>
public static class UiFactory
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A screen-space canvas scaled from 1920×1080 (matching width and height equally).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>An empty element (a layout group or container).</summary>
    public static RectTransform CreateElement(Transform parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var rt = go.AddComponent<RectTransform>();
        Place(rt, size, position, anchor ?? Centre);
        return rt;
    }

    /// <summary>A dark translucent rounded panel.</summary>
    public static Image CreatePanel(Transform parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null)
    {
        var image = CreateImage(parent, name, size, UiTheme.Panel, null, position, anchor);
        image.CornerRadius = UiTheme.CornerRadius;
        image.OutlineColor = UiTheme.PanelOutline;
        image.OutlineWidth = 2f;
        return image;
    }

    public static Image CreateImage(
        Transform parent,
        string name,
        Vector2 size,
        Color color,
        Texture2D? sprite = null,
        Vector2 position = default,
        Vector2? anchor = null)
    {
        var rt = CreateElement(parent, name, size, position, anchor);
        var image = rt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
        });
        return image;
    }

    public static RawImage CreateRawImage(
        Transform parent,
        string name,
        Vector2 size,
        Texture2D? texture = null,
        Vector2 position = default,
        Vector2? anchor = null)
    {
        var rt = CreateElement(parent, name, size, position, anchor);
        return rt.GameObject.AddComponent<RawImage>(r => r.Texture = texture);
    }

    /// <summary>White text; it does not block the pointer.</summary>
    public static Label CreateLabel(
        Transform parent,
        string name,
        string text,
        Vector2 size,
        int fontSize = UiTheme.BodySize,
        Vector2 position = default,
        Vector2? anchor = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateElement(parent, name, size, position, anchor);
        return rt.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = UiTheme.Text;
            l.Alignment = alignment;
        });
    }

    /// <summary>A text label filling its parent, inset by <paramref name="inset"/> units.</summary>
    public static Label CreateFillLabel(Transform parent, string name, string text, int fontSize = UiTheme.BodySize, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 0f)
    {
        var label = CreateLabel(parent, name, text, Vector2.Zero, fontSize, alignment: alignment);
        label.RectTransform.Stretch(inset, inset, inset, inset);
        return label;
    }

    /// <summary>An accent-coloured rounded button with a bold centred label (child "Text").</summary>
    public static Button CreateButton(
        Transform parent,
        string name,
        string text,
        Vector2 size,
        Vector2 position = default,
        Vector2? anchor = null,
        Action? onClick = null,
        int fontSize = UiTheme.BodySize)
    {
        var face = CreateImage(parent, name, size, UiTheme.Accent, null, position, anchor);
        face.CornerRadius = UiTheme.CornerRadius;
        var button = face.GameObject.AddComponent<Button>(b => b.Colors = UiTheme.ButtonColors);
        var label = CreateFillLabel(face.Transform, "Text", text, fontSize, TextAnchor.MiddleCenter, inset: 8f);
        label.Bold = true;
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>
    /// A horizontal slider: "Background" track, "Fill Area/Fill" in the accent colour and a round
    /// "Handle Slide Area/Handle". The whole rectangle takes presses, not just the thin track.
    /// </summary>
    public static Slider CreateSlider(
        Transform parent,
        string name,
        Vector2 size,
        float min = 0f,
        float max = 1f,
        float value = 0f,
        bool wholeNumbers = false,
        Vector2 position = default,
        Vector2? anchor = null)
    {
        var hit = CreateImage(parent, name, size, Color.Clear, null, position, anchor);
        var root = hit.Transform;
        var trackHeight = MathF.Max(6f, size.Y * 0.28f);
        var handleSize = size.Y * 0.9f;
        var inset = handleSize * 0.5f;

        var track = CreateImage(root, "Background", Vector2.Zero, UiTheme.Track);
        track.RaycastTarget = false;
        track.CornerRadius = trackHeight * 0.5f;
        StretchHorizontally(track.RectTransform, trackHeight, inset * 0.5f);

        var fillArea = CreateElement(root, "Fill Area", Vector2.Zero);
        StretchHorizontally(fillArea, trackHeight, inset * 0.5f);
        var fill = CreateImage(fillArea.Transform, "Fill", Vector2.Zero, UiTheme.Accent);
        fill.RaycastTarget = false;
        fill.CornerRadius = trackHeight * 0.5f;
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        fill.RectTransform.SizeDelta = Vector2.Zero;

        var slideArea = CreateElement(root, "Handle Slide Area", Vector2.Zero);
        StretchHorizontally(slideArea, 0f, inset);
        slideArea.AnchorMin = new Vector2(0f, 0f);
        slideArea.AnchorMax = new Vector2(1f, 1f);
        slideArea.SizeDelta = new Vector2(-2f * inset, 0f);
        var handle = CreateImage(slideArea.Transform, "Handle", new Vector2(handleSize, handleSize), UiTheme.Text);
        handle.CornerRadius = handleSize * 0.5f;
        handle.OutlineColor = UiTheme.AccentDark;
        handle.OutlineWidth = 3f;
        handle.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        handle.RectTransform.AnchorMax = new Vector2(0f, 0.5f);

        var slider = hit.GameObject.AddComponent<Slider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = wholeNumbers;
            s.SetValueWithoutNotify(value);
            s.FillRect = fill.RectTransform;
            s.HandleRect = handle.RectTransform;
            s.TargetGraphic = handle;
            s.Colors = UiTheme.ButtonColors;
        });
        return slider;
    }

    /// <summary>A check box (child "Background/Checkmark") with a label (child "Label") to its right.</summary>
    public static Toggle CreateToggle(
        Transform parent,
        string name,
        string text,
        Vector2 size,
        bool isOn = false,
        Vector2 position = default,
        Vector2? anchor = null)
    {
        var hit = CreateImage(parent, name, size, Color.Clear, null, position, anchor);
        var box = size.Y;
        var background = CreateImage(hit.Transform, "Background", new Vector2(box, box), UiTheme.PanelRaised, null, new Vector2(0f, 0f), new Vector2(0f, 0.5f));
        background.CornerRadius = box * 0.22f;
        background.OutlineColor = UiTheme.PanelOutline;
        background.RaycastTarget = false;
        var check = CreateImage(background.Transform, "Checkmark", Vector2.Zero, UiTheme.Accent);
        check.RectTransform.Stretch(box * 0.2f, box * 0.2f, box * 0.2f, box * 0.2f);
        check.CornerRadius = box * 0.12f;
        check.RaycastTarget = false;
        var label = CreateLabel(hit.Transform, "Label", text, Vector2.Zero, UiTheme.BodySize, alignment: TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(box + 16f, 0f, 0f, 0f);

        return hit.GameObject.AddComponent<Toggle>(t =>
        {
            t.Checkmark = check;
            t.TargetGraphic = background;
            t.SetIsOnWithoutNotify(isOn);
        });
    }

    /// <summary>
    /// A vertical scrolling list in a panel: the viewport (child "Viewport", clipped) holds the
    /// content (child "Content"), a column that stacks entries full-width and grows with them.
    /// Add entries under <c>scroll.Content</c>.
    /// </summary>
    public static ScrollRect CreateScrollView(
        Transform parent,
        string name,
        Vector2 size,
        Vector2 position = default,
        Vector2? anchor = null,
        float spacing = 12f)
    {
        var panel = CreatePanel(parent, name, size, position, anchor);
        var viewport = CreateImage(panel.Transform, "Viewport", Vector2.Zero, Color.Clear);
        viewport.RectTransform.Stretch(8f, 8f, 8f, 8f);
        viewport.GameObject.AddComponent<RectMask>();
        var content = CreateElement(viewport.Transform, "Content", Vector2.Zero);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.SetPadding(8f);
            g.ExpandChildrenAcross = true;
            g.FitContent = true;
        });

        return panel.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Viewport = viewport.RectTransform;
            s.Content = content;
        });
    }

    /// <summary>Pins an element: anchors and pivot at <paramref name="anchor"/>, the given size and offset.</summary>
    public static void Place(RectTransform rt, Vector2 size, Vector2 position, Vector2 anchor)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    private static void StretchHorizontally(RectTransform rt, float height, float inset)
    {
        rt.AnchorMin = new Vector2(0f, 0.5f);
        rt.AnchorMax = new Vector2(1f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(-2f * inset, height);
        rt.AnchoredPosition = Vector2.Zero;
    }
}

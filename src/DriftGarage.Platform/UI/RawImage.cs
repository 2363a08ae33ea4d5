using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

/// <summary>A texture (downloaded pictures, render results) shown in the rectangle, optionally a part of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in UV (0..1, origin bottom-left).</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Paint(IUiPainter painter)
    {
        var rect = RectTransform.ScreenRect;
        if (Texture != null)
        {
            painter.DrawTexture(Texture, UvRect, rect, DrawColor);
        }
        else
        {
            // Unset, it shows its colour like an empty picture frame would.
            painter.FillRect(rect, DrawColor, 0f);
        }
    }
}

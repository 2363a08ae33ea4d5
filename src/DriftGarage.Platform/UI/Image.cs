using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

/// <summary>
/// A sprite, or a plain (optionally rounded) rectangle when <see cref="Sprite"/> is null, tinted
/// with its colour. Filled images draw a part of their rectangle, growing from one side.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture2D? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>0..1 of the rectangle drawn when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fit the sprite inside the rectangle keeping its aspect ratio.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for a plain rectangle (no sprite).</summary>
    public float CornerRadius { get; set; }

    /// <summary>An outline around a plain rectangle; transparent (the default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    public float OutlineWidth { get; set; } = 2f;

    /// <summary>The rectangle drawn, in screen pixels, and the part of the sprite (UV) shown in it.</summary>
    internal void DrawnArea(out Rect rect, out Rect uv)
    {
        rect = RectTransform.ScreenRect;
        uv = new Rect(0f, 0f, 1f, 1f);
        if (PreserveAspect && Sprite is { Width: > 0, Height: > 0 } sprite && rect.Width > 0f && rect.Height > 0f)
        {
            var aspect = (float)sprite.Width / sprite.Height;
            if (rect.Width / rect.Height > aspect)
            {
                var w = rect.Height * aspect;
                rect = new Rect(rect.X + ((rect.Width - w) * RectTransform.Pivot.X), rect.Y, w, rect.Height);
            }
            else
            {
                var h = rect.Width / aspect;
                rect = new Rect(rect.X, rect.Y + ((rect.Height - h) * RectTransform.Pivot.Y), rect.Width, h);
            }
        }

        if (Type != ImageType.Filled)
        {
            return;
        }

        var f = _fillAmount;
        var fromEnd = FillOrigin == FillOrigin.End;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            rect = new Rect(fromEnd ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
            uv = new Rect(fromEnd ? 1f - f : 0f, 0f, f, 1f);
        }
        else
        {
            var h = rect.Height * f;
            rect = new Rect(rect.X, fromEnd ? rect.YMax - h : rect.Y, rect.Width, h);
            uv = new Rect(0f, fromEnd ? 1f - f : 0f, 1f, f);
        }
    }

    internal override void Paint(IUiPainter painter)
    {
        DrawnArea(out var rect, out var uv);
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var color = DrawColor;
        if (Sprite != null)
        {
            painter.DrawTexture(Sprite, uv, rect, color);
            return;
        }

        var scale = RectTransform.LossyScale.Y;
        var radius = CornerRadius * scale;
        painter.FillRect(rect, color, radius);
        var outline = OutlineColor;
        if (outline.A > 0f)
        {
            // The outline fades with the graphic, not with the fill colour (a clear fill may be outlined).
            outline.A *= Math.Clamp(Alpha, 0f, 1f) * Tint.A;
            painter.StrokeRect(rect, outline, MathF.Max(1f, OutlineWidth * scale), radius);
        }
    }
}

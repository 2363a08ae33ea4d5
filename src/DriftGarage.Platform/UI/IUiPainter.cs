using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Where the UI draws to. Rectangles are in screen pixels with the origin bottom-left, like the
/// layout. The window draws with raylib; tests record the calls to check what would be drawn.
/// </summary>
internal interface IUiPainter
{
    void FillRect(Rect rect, Color color, float cornerRadius);

    void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius);

    /// <summary>Draws the part <paramref name="uv"/> (0..1, origin bottom-left) of a texture into a rectangle.</summary>
    void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color color);

    void DrawText(TextLayout layout, Rect rect, Color color);

    void PushClip(Rect rect);

    void PopClip();
}

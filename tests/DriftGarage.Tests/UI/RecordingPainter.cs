/*
 * Turns each painter call into a tuple on one shared list, so clips stay interleaved with the
 * shapes drawn between them and a test can filter by kind. Corner radius, stroke thickness and
 * texture UVs are not kept.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.UI;

/// <summary>Writes down what the UI would draw, in order.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    /// <summary>
    /// Text holds a texture's name or the laid-out string, and is null for the other kinds.
    /// </summary>
    public List<(string Kind, Rect Rect, Color Color, string? Text)> Calls { get; } = new();

    public void FillRect(Rect rect, Color color, float cornerRadius) => Calls.Add(("fill", rect, color, null));

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius) => Calls.Add(("stroke", rect, color, null));

    public void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color color) => Calls.Add(("texture", rect, color, texture.Name));

    public void DrawText(TextLayout layout, Rect rect, Color color) => Calls.Add(("text", rect, color, layout.Text));

    public void PushClip(Rect rect) => Calls.Add(("clip", rect, default, null));

    public void PopClip() => Calls.Add(("unclip", default, default, null));
}

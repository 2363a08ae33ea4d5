using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Content.Textures;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Paint;

/// <summary>
/// How the game's cars take paint: every car body is a <see cref="Vello_Paintable"/> with one slot
/// on its livery (the body material's main texture, first UV set), on a layer of its own; the
/// garage's pointer painter looks only at that layer, because the car's own box collider stands
/// in front of its bonnet, boot and cabin and would stop every stroke there.
/// </summary>
public static class CarPaint
{
    /// <summary>The layer of every car body; nothing else in the game uses it.</summary>
    public const int BodyLayer = 9;

    /// <summary>Livery size: a one-pixel line still reads crisp at the paint camera's closest zoom.</summary>
    public const int LiverySize = CarLivery.DefaultSize;

    /// <summary>Makes <paramref name="body"/> (an object with a mesh filter and renderer) paintable on its main texture.</summary>
    public static Vello_Paintable MakePaintable(GameObject body)
    {
        ArgumentNullException.ThrowIfNull(body);
        body.Layer = BodyLayer;
        return body.AddComponent<Vello_Paintable>(p => p.Textures = [new Vello_PaintableTexture()]);
    }

    /// <summary>
    /// Adds the pointer painter for the paint studio, switched off: the studio switches it on
    /// (<c>Enabled = true</c>), changes its <see cref="Vello_ClickToPaint.Brush"/>, and saves with
    /// <see cref="Vello_Paintable.Exit"/> or by switching it off again.
    /// </summary>
    public static Vello_ClickToPaint AddPointerPainter(GameObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var tool = host.AddComponent<Vello_ClickToPaint>(t =>
        {
            t.LayerMask = 1 << BodyLayer;
            t.Brush = StudioBrush();
        });
        tool.Enabled = false;
        return tool;
    }

    /// <summary>The brush the studio starts with: a soft round 24-pixel dab of red.</summary>
    public static Vello_Brush StudioBrush() => new()
    {
        Name = "Studio",
        Size = new Vector2(24f, 24f),
        Shape = ContentLibrary.Brush(BrushShapes.Names[0]),
        Color = new Color(0.85f, 0.1f, 0.08f, 1f),
    };
}

using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Textures;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Garage;

/// <summary>
/// The garage's icons: the content library's interface icons, and the two only the garage uses
/// (the level star and the map flag). Each is made once per run and shared.
/// </summary>
internal static class GarageIcons
{
    private const int Size = 96;

    private static Color Gold => new(1f, 0.78f, 0.18f, 1f);

    private static Color Outline => new(0.08f, 0.07f, 0.06f, 1f);

    private static Color White => new(0.97f, 0.97f, 0.98f, 1f);

    private static Color Dark => new(0.12f, 0.12f, 0.14f, 1f);

    public static Texture2D Coin => ContentLibrary.Icon("Coin");

    public static Texture2D GoldBar => ContentLibrary.Icon("GoldBar");

    public static Texture2D Lock => ContentLibrary.Icon("Lock");

    public static Texture2D Brush => ContentLibrary.Icon("PaintBrush");

    public static Texture2D ArrowLeft => ContentLibrary.Icon("ArrowLeft");

    public static Texture2D ArrowRight => ContentLibrary.Icon("ArrowRight");

    public static Texture2D Gear => ContentLibrary.Icon("Gear");

    /// <summary>The level badge's star, outlined like the content icons.</summary>
    public static Texture2D Star => Get("Star", static c =>
    {
        c.FillPolygon(StarPoints(0.47f, 0.21f), Outline);
        c.FillPolygon(StarPoints(0.41f, 0.18f), Gold);
    });

    /// <summary>A chequered flag on a pole, for the map buttons and the loading screen.</summary>
    public static Texture2D Flag => Get("Flag", static c =>
    {
        c.Line(P(0.24f, 0.1f), P(0.24f, 0.88f), 7f, White);
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                var x = 0.28f + (col * 0.15f);
                var y = 0.86f - ((row + 1) * 0.13f);
                c.FillRect(x * Size, y * Size, (x + 0.15f) * Size, (y + 0.13f) * Size, (row + col) % 2 == 0 ? White : Dark);
            }
        }
    });

    private static Vector2 P(float x, float y) => new(x * Size, y * Size);

    private static Vector2[] StarPoints(float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = P(0.5f + (MathF.Cos(a) * r), 0.47f + (MathF.Sin(a) * r));
        }

        return points;
    }

    private static Texture2D Get(string name, Action<PixelCanvas> draw) =>
        ContentCache.Shared.Get("garage/icon/" + name, () =>
        {
            var canvas = new PixelCanvas(Size, Size);
            draw(canvas);
            return canvas.ToTexture("Icon " + name, wrap: TextureWrapMode.Clamp, mipmaps: false);
        });
}

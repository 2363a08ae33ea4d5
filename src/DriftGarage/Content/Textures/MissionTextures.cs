using System.Globalization;
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Textures;

/// <summary>
/// Pictures of the map missions: the speed-trap gantry's board with its required speed, the
/// landmark boards of the delivery chain, and the cargo icons of the HUD (three resources and
/// the product), each with a dark outline so it reads on light and dark ground alike.
/// </summary>
public static class MissionTextures
{
    public const int IconSize = 96;

    /// <summary>Names of the three resources, indexed like the chain's flags.</summary>
    public static IReadOnlyList<string> ResourceNames { get; } = ["STEEL", "RUBBER", "OIL"];

    /// <summary>Colour of each resource: its icon, its pick-up landmark and its minimap marker.</summary>
    public static IReadOnlyList<Color> ResourceColors { get; } =
    [
        new(0.55f, 0.72f, 0.95f, 1f),
        new(0.95f, 0.35f, 0.75f, 1f),
        // Not orange: the car's own minimap marker is.
        new(0.62f, 0.4f, 1f, 1f),
    ];

    public static readonly Color ProductColor = new(1f, 0.85f, 0.2f, 1f);

    private static readonly Color Outline = new(0.08f, 0.07f, 0.06f, 1f);

    /// <summary>The gantry board: "SPEED TRAP" over the required speed and its unit ("KMH", "MPH"), amber on black.</summary>
    public static Texture2D TrapBoard(int speed, string unit) => Cached("TrapBoard/" + speed.ToString(CultureInfo.InvariantCulture) + " " + unit, () =>
    {
        var c = new PixelCanvas(512, 192);
        c.Clear(new Color(0.95f, 0.72f, 0.08f, 1f));
        c.FillRect(10f, 10f, 502f, 182f, new Color(0.06f, 0.06f, 0.07f, 1f));
        var amber = new Color(1f, 0.78f, 0.1f, 1f);
        BitmapFont.DrawCentered(c, "SPEED TRAP", 256f, 150f, 4.5f, amber);
        var text = speed.ToString(CultureInfo.InvariantCulture) + " " + unit;
        var cell = MathF.Min(11f, 470f / MathF.Max(1f, BitmapFont.MeasureWidth(text, 1f)));
        BitmapFont.DrawCentered(c, text, 256f, 72f, cell, Color.White);
        return c.ToTexture("Trap Board " + text, wrap: TextureWrapMode.Clamp);
    });

    /// <summary>A landmark board: one word in white on the mission's colour, with a light rim.</summary>
    public static Texture2D LandmarkBoard(string text, Color color) => Cached("Landmark/" + text, () =>
    {
        var c = new PixelCanvas(512, 160);
        c.Clear(new Color(0.95f, 0.95f, 0.92f, 1f));
        c.FillRect(10f, 10f, 502f, 150f, PixelOps.Scale(color, 0.75f) with { A = 1f });
        var cell = MathF.Min(12f, 460f / MathF.Max(1f, BitmapFont.MeasureWidth(text, 1f)));
        BitmapFont.DrawCentered(c, text, 256f, 80f, cell, Color.White);
        return c.ToTexture("Landmark " + text, wrap: TextureWrapMode.Clamp);
    });

    /// <summary>Resource <paramref name="index"/>'s HUD icon: a disc in its colour with its initial.</summary>
    public static Texture2D ResourceIcon(int index) => Cached("Resource/" + index.ToString(CultureInfo.InvariantCulture), () =>
    {
        var c = new PixelCanvas(IconSize, IconSize);
        var m = IconSize * 0.5f;
        c.FillCircle(m, m, IconSize * 0.46f, Outline);
        c.FillCircle(m, m, IconSize * 0.40f, ResourceColors[index]);
        BitmapFont.DrawCentered(c, ResourceNames[index][..1], m, m, IconSize * 0.07f, Outline);
        return c.ToTexture("Resource " + ResourceNames[index], TextureFormat.RGBA32, TextureWrapMode.Clamp);
    });

    /// <summary>The product's HUD icon: a strapped crate.</summary>
    public static Texture2D ProductIcon() => Cached("Product", () =>
    {
        var s = (float)IconSize;
        var c = new PixelCanvas(IconSize, IconSize);
        c.FillRect(0.08f * s, 0.12f * s, 0.92f * s, 0.88f * s, Outline);
        c.FillRect(0.14f * s, 0.18f * s, 0.86f * s, 0.82f * s, ProductColor);
        c.Line(new Vector2(0.16f * s, 0.2f * s), new Vector2(0.84f * s, 0.8f * s), 0.07f * s, Outline);
        c.Line(new Vector2(0.16f * s, 0.8f * s), new Vector2(0.84f * s, 0.2f * s), 0.07f * s, Outline);
        c.FillRect(0.14f * s, 0.46f * s, 0.86f * s, 0.54f * s, Outline);
        return c.ToTexture("Product", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    });

    private static Texture2D Cached(string key, Func<Texture2D> create) => ContentCache.Shared.Get("MissionTextures/" + key, create);
}

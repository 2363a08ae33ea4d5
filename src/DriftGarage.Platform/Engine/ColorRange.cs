using System.Globalization;

namespace DriftGarage.Platform.Engine;

/// <summary>Checks for stored colours: every channel a finite number from 0 to 1.</summary>
public static class ColorRange
{
    public static bool IsFinite(Color color) =>
        float.IsFinite(color.R) && float.IsFinite(color.G) && float.IsFinite(color.B) && float.IsFinite(color.A);

    /// <summary>Each channel clamped to 0..1; call it on finite colours.</summary>
    public static Color Clamp01(Color color) =>
        new(Math.Clamp(color.R, 0f, 1f), Math.Clamp(color.G, 0f, 1f), Math.Clamp(color.B, 0f, 1f), Math.Clamp(color.A, 0f, 1f));

    /// <summary>"(r, g, b, a)" in invariant digits, for log lines.</summary>
    public static string Describe(Color color) => string.Create(
        CultureInfo.InvariantCulture,
        $"({color.R:R}, {color.G:R}, {color.B:R}, {color.A:R})");
}

using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.Scenes;

/// <summary>Checks on where elements sit on the screen.</summary>
internal static class ScreenRects
{
    /// <summary>Whether <paramref name="inner"/> lies wholly inside <paramref name="outer"/>, edges included.</summary>
    public static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;
}

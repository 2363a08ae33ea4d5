using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Driving;

/// <summary>
/// The drift counter ("DriftScore") and the boost badge ("Boost") of a map, at the top centre of
/// the screen where a driver's eye passes while watching the road. Both start hidden; the
/// skid-mark manager shows them while a drift run is on.
/// </summary>
public static class DriftHud
{
    public const string BoostText = "BOOST x2";

    /// <summary>Counter size in canvas units (1080 high): readable at a glance while driving.</summary>
    public const int CounterFontSize = 104;

    public const int BoostFontSize = 44;

    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Color CounterColor = new(1f, 0.97f, 0.90f, 1f);
    private static readonly Color BoostFace = new(1f, 0.82f, 0.10f, 1f);
    private static readonly Color BoostInk = new(0.12f, 0.07f, 0.02f, 1f);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.65f);

    /// <summary>Builds the counter, its caption and the boost badge under <paramref name="canvas"/>; returns the counter label.</summary>
    public static Label Create(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);

        // Make sure the canvas has its rectangle before anything is anchored to it: an element laid
        // out while its parent had none keeps measuring from the parent's origin.
        _ = canvas.GameObject.GetComponent<Canvas>()?.RectTransform;

        var counter = UiFactory.CreateLabel(canvas, GameNames.DriftScore, "0", new Vector2(640f, 130f), CounterFontSize, new Vector2(0f, -36f), TopCentre);
        counter.Bold = true;
        counter.WordWrap = false;
        counter.Color = CounterColor;
        counter.ShadowColor = Shadow;
        counter.ShadowOffset = new Vector2(4f, -4f);
        counter.Enabled = false;

        var caption = UiFactory.CreateLabel(canvas, "DriftCaption", "DRIFT", new Vector2(400f, 40f), UiTheme.SmallSize, new Vector2(0f, -160f), TopCentre);
        caption.Bold = true;
        caption.WordWrap = false;
        caption.Color = UiTheme.TextMuted;
        caption.ShadowColor = Shadow;
        caption.Enabled = false;
        Follow(caption, counter);

        // The badge face is a sibling created first, so it is drawn beneath the text.
        var badgeSize = new Vector2(300f, 68f);
        var badgePosition = new Vector2(0f, -212f);
        var face = UiFactory.CreateImage(canvas, "BoostBadge", badgeSize, BoostFace, null, badgePosition, TopCentre);
        face.CornerRadius = badgeSize.Y * 0.5f;
        face.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        face.OutlineWidth = 3f;
        face.RaycastTarget = false;
        face.Enabled = false;

        var boost = UiFactory.CreateLabel(canvas, GameNames.Boost, BoostText, badgeSize, BoostFontSize, badgePosition, TopCentre);
        boost.Bold = true;
        boost.WordWrap = false;
        boost.Color = BoostInk;
        boost.Enabled = false;
        Follow(face, boost);
        return counter;
    }

    private static void Follow(Graphic target, Label source) =>
        target.GameObject.AddComponent<ShowWithLabel>(follower =>
        {
            follower.Source = source;
            follower.Target = target;
        });
}

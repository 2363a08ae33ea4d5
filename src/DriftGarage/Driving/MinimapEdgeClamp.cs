using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Driving;

/// <summary>
/// Keeps a minimap marker's picture inside the minimap's view: the marker's parent goes where the
/// world position maps to, even far off the drawn area, and this picture follows it but stops at
/// the view's edge, on the side where the thing it marks lies, so it is never lost under the mask.
/// </summary>
public sealed class MinimapEdgeClamp : Behaviour
{
    /// <summary>The minimap's visible window.</summary>
    public RectTransform? View;

    /// <summary>True while the marked point lies outside the view and the picture sits on its edge.</summary>
    public bool AtEdge { get; private set; }

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        var own = GetComponent<RectTransform>();
        if (View == null || parent == null || own == null)
        {
            return;
        }

        var view = View.ScreenRect;
        var mark = own.ScreenRect;
        var halfX = MathF.Min(mark.Width * 0.5f, view.Width * 0.5f);
        var halfY = MathF.Min(mark.Height * 0.5f, view.Height * 0.5f);
        var wanted = parent.Position;
        var x = Math.Clamp(wanted.X, view.X + halfX, view.X + view.Width - halfX);
        var y = Math.Clamp(wanted.Y, view.Y + halfY, view.Y + view.Height - halfY);
        AtEdge = x != wanted.X || y != wanted.Y;
        var at = new Vector3(x, y, wanted.Z);
        if (Transform.Position != at)
        {
            Transform.Position = at;
        }
    }
}

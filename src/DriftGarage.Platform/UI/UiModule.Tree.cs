/*
 * Walks the transform tree under a root canvas to lay it out, hit-test it or paint it. The three
 * recursive walks share Visible, which prunes hidden subtrees, so what is not drawn cannot be hit.
 * Layout and painting go from parent to child and first to last sibling; hit-testing goes the
 * opposite way, so the graphic painted last is found first.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

public sealed partial class UiModule
{
    /// <summary>
    /// Only ActiveSelf is needed, since the walk has already passed the parents. An object without
    /// a RectTransform returns true with a null rt: it has nothing to draw, but its children are
    /// still visited.
    /// </summary>
    private static bool Visible(GameObject go, out RectTransform? rt)
    {
        rt = null;
        if (!go.ActiveSelf)
        {
            return false;
        }

        rt = go.GetComponent<RectTransform>();
        if (rt == null)
        {
            return true;
        }

        var canvas = rt.OwnCanvas;
        return canvas is null || canvas.IsDestroyed || canvas.Enabled;
    }

    private static void RefreshTree(Transform t)
    {
        if (!Visible(t.GameObject, out var rt))
        {
            return;
        }

        if (rt != null)
        {
            // The rect is brought up to date before the group places children in it, and the
            // children are refreshed afterwards by the recursion.
            rt.Refresh();
            Arrange(rt);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            RefreshTree(t.GetChild(i));
        }
    }

    private static Graphic? RaycastTree(Transform t, Vector2 point)
    {
        if (!Visible(t.GameObject, out var rt))
        {
            return null;
        }

        if (rt != null)
        {
            rt.Refresh();
            // A point outside an active mask rules out the whole subtree, matching the clip in
            // PaintTree.
            if (rt.Mask is { IsDestroyed: false } mask && mask.IsActiveAndEnabled && !rt.Contains(point))
            {
                return null;
            }
        }

        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), point);
            if (hit != null)
            {
                return hit;
            }
        }

        var graphic = rt?.Graphic;
        // A graphic that declines the point yields null, so the search goes on with earlier
        // siblings and then the parent.
        if (graphic != null && graphic.RaycastTarget && graphic.IsActiveAndEnabled && graphic.Raycast(point))
        {
            return graphic;
        }

        return null;
    }

    private static void PaintTree(Transform t, IUiPainter painter)
    {
        if (!Visible(t.GameObject, out var rt))
        {
            return;
        }

        var clipped = false;
        if (rt != null)
        {
            rt.Refresh();
            Arrange(rt);
            var graphic = rt.Graphic;
            if (graphic != null && graphic.IsActiveAndEnabled)
            {
                try
                {
                    graphic.Paint(painter);
                }
                catch (Exception ex)
                {
                    // A graphic that cannot draw is switched off rather than failing every frame.
                    Log.Error($"{graphic.GetType().Name} on '{graphic.Name}' failed to draw and was disabled: {ex.Message}");
                    graphic.Enabled = false;
                }
            }

            if (rt.Mask is { IsDestroyed: false } mask && mask.IsActiveAndEnabled)
            {
                // Pushed after the object's own graphic is painted, so the clip affects only its
                // children.
                painter.PushClip(rt.ScreenRect);
                clipped = true;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            PaintTree(t.GetChild(i), painter);
        }

        if (clipped)
        {
            painter.PopClip();
        }
    }

    /// <summary>Lays out a group's children; groups changed during Update are placed before drawing.</summary>
    private static void Arrange(RectTransform rt)
    {
        if (rt.Group is { IsDestroyed: false } group && group.IsActiveAndEnabled)
        {
            try
            {
                group.Arrange();
            }
            catch (Exception ex)
            {
                Log.Error($"Layout of '{group.Name}' failed and was switched off: {ex.Message}");
                group.Enabled = false;
            }
        }
    }

    /// <summary>
    /// ActiveInHierarchy also covers a deactivated parent, so remembered pointer targets drop out
    /// when a whole panel closes.
    /// </summary>
    private static bool Alive(GameObject? go) => go is { IsDestroyed: false, ActiveInHierarchy: true };
}

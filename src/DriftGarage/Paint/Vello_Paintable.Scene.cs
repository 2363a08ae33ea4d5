using System.Numerics;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Paint;

/// <summary>Scene-wide strokes: every enabled paintable whose layer is in the layer mask takes part.</summary>
public sealed partial class Vello_Paintable
{
    // The best hit so far, held by value: the next paintable's query recycles the shared results.
    private static readonly Vello_Result Best = new();

    private const float HitAllowance = 1e-4f;

    /// <summary>Paints the nearest surface point within <paramref name="maxDistance"/> over all paintables.</summary>
    public static void ScenePaintNearest(Vello_Brush? brush, Vector3 position, float maxDistance, int layerMask, int groupMask) =>
        SceneNearest(brush, position, maxDistance, layerMask, groupMask, perpendicular: false);

    /// <summary>As <see cref="ScenePaintNearest"/>, counting only triangles the point projects into.</summary>
    public static void ScenePaintPerpedicularNearest(Vello_Brush? brush, Vector3 position, float maxDistance, int layerMask, int groupMask) =>
        SceneNearest(brush, position, maxDistance, layerMask, groupMask, perpendicular: true);

    public static void ScenePaintPerpedicularAll(Vello_Brush? brush, Vector3 position, float maxDistance, int layerMask, int groupMask)
    {
        for (var i = AllPaintables.Count - 1; i >= 0; i--)
        {
            if (InLayers(AllPaintables[i], layerMask))
            {
                AllPaintables[i].PaintPerpendicularAll(brush, position, maxDistance, groupMask);
            }
        }
    }

    /// <summary>
    /// Paints the first surface the segment reaches. A physics ray cast with the layer mask goes
    /// first, so any collider in front (paintable or not) shortens the search; then each
    /// paintable's tree is searched up to the nearest hit found so far.
    /// </summary>
    public static void ScenePaintBetweenNearest(Vello_Brush? brush, Vector3 startPosition, Vector3 endPosition, int layerMask, int groupMask) =>
        SceneStrokeNearest(brush, startPosition, endPosition, layerMask, groupMask, mirror: false, out _, out _);

    /// <summary>
    /// As <see cref="ScenePaintBetweenNearest(Vello_Brush?, Vector3, Vector3, int, int)"/>, the stamp
    /// repeated at its mirror image when <paramref name="mirror"/> is set. Yields the world point hit
    /// and the world size of a texel there (0 when unknown); false when nothing was hit. A null
    /// brush only searches.
    /// </summary>
    public static bool SceneStrokeNearest(Vello_Brush? brush, Vector3 startPosition, Vector3 endPosition, int layerMask, int groupMask, bool mirror, out Vector3 point, out float texelSize)
    {
        point = default;
        texelSize = 0f;
        var distance = Vector3.Distance(startPosition, endPosition);
        if (distance == 0f)
        {
            return false;
        }

        var direction = (endPosition - startPosition) / distance;
        Vello_Paintable? target = null;
        var physicsHit = Physics.Raycast(startPosition, direction, out var hit, distance, layerMask);
        if (physicsHit)
        {
            target = hit.Collider is { } collider && collider ? collider.GetComponent<Vello_Paintable>() : null;

            // A hair past the collider's hit, so the tree still finds the surface the collider
            // stands for: rounding can put the very same surface just beyond it.
            distance = Math.Min(hit.Distance * (1f + HitAllowance), distance);
        }

        var found = false;
        for (var i = AllPaintables.Count - 1; i >= 0; i--)
        {
            var paintable = AllPaintables[i];
            if (!InLayers(paintable, layerMask) || paintable.GetTree() is not { } paintableTree)
            {
                continue;
            }

            // The search ends where the nearest hit so far is, measured in the world: the end is
            // placed there before it goes into local space, so a scaled object stops at the same spot.
            var localStart = paintable.Transform.InverseTransformPoint(startPosition);
            var localEnd = paintable.Transform.InverseTransformPoint(startPosition + (direction * distance));
            if (paintableTree.FindBetweenNearest(localStart, localEnd) is { } result)
            {
                Hold(result);
                found = true;
                target = paintable;
                distance *= result.Distance01;
            }
        }

        if (target is null)
        {
            return false;
        }

        if (found)
        {
            point = target.Transform.TransformPoint(Vello_MirrorStamp.PointOf(Best.Triangle!, Best.Weights));
            texelSize = target.WorldTexelSize(Best);
            if (brush is not null)
            {
                target.PrepareSeamBleed();
                target.Paint(brush, Best, groupMask);
                if (mirror)
                {
                    target.PaintMirrored(brush, Best, groupMask);
                }
            }

            return true;
        }

        if (!physicsHit)
        {
            return false;
        }

        point = hit.Point;
        if (brush is not null)
        {
            target.Paint(brush, hit, groupMask);
        }

        return true;
    }

    /// <summary>Paints every surface the segment crosses, on every selected paintable (last enabled first).</summary>
    public static void ScenePaintBetweenAll(Vello_Brush? brush, Vector3 startPosition, Vector3 endPosition, int layerMask, int groupMask)
    {
        for (var i = AllPaintables.Count - 1; i >= 0; i--)
        {
            if (InLayers(AllPaintables[i], layerMask))
            {
                AllPaintables[i].PaintBetweenAll(brush, startPosition, endPosition, groupMask);
            }
        }
    }

    private static void SceneNearest(Vello_Brush? brush, Vector3 position, float maxDistance, int layerMask, int groupMask, bool perpendicular)
    {
        var distance = maxDistance;
        Vello_Paintable? target = null;
        for (var i = AllPaintables.Count - 1; i >= 0; i--)
        {
            var paintable = AllPaintables[i];
            if (!InLayers(paintable, layerMask) || paintable.GetTree() is not { } paintableTree
                || Vello_Helper.GetUniformScale(paintable.Transform) == 0f)
            {
                continue;
            }

            var local = paintable.Transform.InverseTransformPoint(position);
            var result = perpendicular ? paintableTree.FindPerpendicularNearest(local, distance) : paintableTree.FindNearest(local, distance);
            if (result is not null)
            {
                Hold(result);
                target = paintable;
                distance *= result.Distance01;
            }
        }

        target?.Paint(brush, Best, groupMask);
    }

    private static bool InLayers(Vello_Paintable paintable, int layerMask) => Vello_Helper.IndexInMask(paintable.GameObject.Layer, layerMask);

    private static void Hold(Vello_Result result)
    {
        Best.Triangle = result.Triangle;
        Best.Weights = result.Weights;
        Best.Distance01 = result.Distance01;
    }
}

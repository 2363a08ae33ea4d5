using System.Numerics;
using DriftGarage.Content.Props;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Terrain;

/// <summary>
/// Meshes and placements for a closed circuit along a <see cref="TrackSpline"/>: the asphalt
/// ribbon, red-and-white kerbs on both edges wherever the track bends, and evenly spaced poses
/// for barriers, tyre walls or cones beside it.
/// </summary>
public static class CircuitBuilder
{
    /// <summary>The road surface, UVs repeating every <paramref name="uvLength"/> metres along and once across.</summary>
    public static Mesh Road(TrackSpline track, float width = 12f, float spacing = 2f, float uvLength = 12f) =>
        RibbonBuilder.Road(track.SamplePoints(spacing), width, uvLength, closed: true, lift: 0.01f, name: "CircuitRoad");

    /// <summary>
    /// Kerbs along both road edges on every stretch whose curvature exceeds
    /// <paramref name="minCurvature"/> (1 / radius), extended a few metres past each bend.
    /// Their stripes are <paramref name="stripeLength"/> long (kerb texture, v counts stripe pairs).
    /// </summary>
    public static Mesh Kerbs(TrackSpline track, float roadWidth = 12f, float kerbWidth = 1.2f, float minCurvature = 1f / 90f, float spacing = 1f, float stripeLength = 1f)
    {
        var builder = new MeshBuilder();
        var points = track.SamplePoints(spacing);
        var step = track.Length / points.Count;
        var bent = new bool[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            bent[i] = MathF.Abs(track.CurvatureAt(i * step)) > minCurvature;
        }

        // Grow each bend by a few metres so the kerbs start before the turn-in and end after the exit.
        var grow = Math.Max(1, (int)(6f / step));
        var kerb = new bool[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            if (!bent[i])
            {
                continue;
            }

            for (var k = -grow; k <= grow; k++)
            {
                kerb[((i + k) % points.Count + points.Count) % points.Count] = true;
            }
        }

        var profile = PropMeshes.KerbProfile(kerbWidth, 0.06f);
        var allKerb = Array.TrueForAll(kerb, k => k);
        var start = allKerb ? 0 : Array.FindIndex(kerb, k => !k);
        for (var side = -1; side <= 1; side += 2)
        {
            var edge = RibbonBuilder.Offset(points, side * ((roadWidth + kerbWidth) * 0.5f), closed: true);
            if (allKerb)
            {
                RibbonBuilder.AddExtrusion(builder, edge, profile, stripeLength * 2f, closed: true);
                continue;
            }

            // Walk the lap once from a straight, cutting it into the kerbed runs.
            var run = new List<Vector3>();
            for (var n = 0; n <= points.Count; n++)
            {
                var i = (start + n) % points.Count;
                if (kerb[i] && n < points.Count)
                {
                    run.Add(edge[i]);
                    continue;
                }

                if (run.Count >= 2)
                {
                    RibbonBuilder.AddExtrusion(builder, run, profile, stripeLength * 2f, closed: false, capEnds: true);
                }

                run.Clear();
            }
        }

        return builder.Build("CircuitKerbs");
    }

    /// <summary>
    /// Poses every <paramref name="spacing"/> metres at <paramref name="lateral"/> metres from the
    /// centreline (positive to the right of the direction of travel), each looking along the
    /// track: where to put barrier segments, tyre stacks or cones.
    /// </summary>
    public static List<(Vector3 Position, Quaternion Rotation)> Poses(TrackSpline track, float lateral, float spacing)
    {
        var count = Math.Max(1, (int)(track.Length / MathF.Max(spacing, 0.5f)));
        var poses = new List<(Vector3, Quaternion)>(count);
        for (var k = 0; k < count; k++)
        {
            poses.Add(track.PoseAt(track.Length * k / count, lateral));
        }

        return poses;
    }
}

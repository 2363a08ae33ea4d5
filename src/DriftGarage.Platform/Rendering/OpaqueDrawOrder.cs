using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Reorders opaque draws so that draws with the same state (material, mesh) run together, without
/// changing any pixel. With the depth test on and no blending, order only decides between two
/// surfaces at equal depth on the same pixel, which needs them within depth precision of each
/// other in space: so a draw moves ahead of another only when their world boxes, grown by that
/// precision, do not touch. Draws that touch keep the order they came in.
/// </summary>
internal sealed class OpaqueDrawOrder
{
    // A draw looks back over this many runs for one with its state; further back it starts a new run.
    private const int LookBack = 48;

    private int[] _runFirst = new int[64];
    private int[] _runLast = new int[64];
    private Bounds[] _runBounds = new Bounds[64];
    private int[] _next = new int[256];

    /// <summary>
    /// Writes into <paramref name="order"/> the indices of the draws in the order to issue them.
    /// <paramref name="slack"/> is the distance within which two surfaces may land on the same depth.
    /// </summary>
    public void Order<TKey>(ReadOnlySpan<TKey> keys, ReadOnlySpan<Bounds> bounds, float slack, Span<int> order)
        where TKey : IEquatable<TKey>
    {
        var count = keys.Length;
        if (_next.Length < count)
        {
            _next = new int[Math.Max(count, _next.Length * 2)];
        }

        var runs = 0;
        var grow = new Vector3(slack);
        for (var i = 0; i < count; i++)
        {
            _next[i] = -1;
            var box = bounds[i];
            box.Extents += grow;
            var join = -1;
            for (var r = runs - 1; r >= 0 && r >= runs - LookBack; r--)
            {
                if (keys[_runFirst[r]].Equals(keys[i]))
                {
                    join = r;
                    break;
                }

                // Moving past a run whose draws may share a pixel's depth with this one would change the picture.
                if (Touch(_runBounds[r], box))
                {
                    break;
                }
            }

            if (join >= 0)
            {
                _next[_runLast[join]] = i;
                _runLast[join] = i;
                _runBounds[join] = Union(_runBounds[join], box);
                continue;
            }

            if (runs == _runFirst.Length)
            {
                Array.Resize(ref _runFirst, runs * 2);
                Array.Resize(ref _runLast, runs * 2);
                Array.Resize(ref _runBounds, runs * 2);
            }

            _runFirst[runs] = i;
            _runLast[runs] = i;
            _runBounds[runs] = box;
            runs++;
        }

        var at = 0;
        for (var r = 0; r < runs; r++)
        {
            for (var i = _runFirst[r]; i >= 0; i = _next[i])
            {
                order[at++] = i;
            }
        }
    }

    private static bool Touch(Bounds a, Bounds b)
    {
        var gap = Vector3.Abs(a.Center - b.Center) - a.Extents - b.Extents;
        // A box that cannot be compared (NaN) counts as touching.
        return !(gap.X > 0f || gap.Y > 0f || gap.Z > 0f);
    }

    private static Bounds Union(Bounds a, Bounds b) =>
        Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}

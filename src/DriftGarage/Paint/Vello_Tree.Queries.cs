using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace DriftGarage.Paint;

/// <remarks>
/// The "All" queries collect every candidate leaf (positive child first) into the shared
/// candidate list and test it from the last entry to the first. The "Nearest" queries return what
/// that procedure returns, without collecting: the candidate list is in increasing triangle index,
/// so its tie rules are index rules (the point queries keep the lowest index of the smallest
/// distance, the segment query the highest index of the smallest parameter), and that lets the
/// descent visit the nearer child first and skip every box that cannot beat the best so far.
/// </remarks>
public sealed partial class Vello_Tree
{
    // Boxes are tested with a margin of this fraction of the coordinates' size, so float rounding
    // in a box test never hides a triangle the exact triangle test would accept.
    private const float BoxMargin = 1e-5f;

    // Stand-in for 1/0 in the slab test: finite, so a ray starting on a box face gives 0, not NaN.
    private const float LargeInverse = 1e30f;

    // Deepest descent the segment search keeps room for: the segment tree splits by area down to
    // depth 32 and at count midpoints below it, so it stays within 32 + log2(triangles) levels.
    private const int MaxDepth = 64;

    /// <summary>Nearest surface point within <paramref name="maxDistance"/>; Distance01 = distance / maxDistance.</summary>
    public Vello_Result? FindNearest(Vector3 point, float maxDistance) => FindNearest(point, maxDistance, perpendicular: false);

    /// <summary>Nearest triangle whose plane projection of the point lies inside it, within <paramref name="maxDistance"/>.</summary>
    public Vello_Result? FindPerpendicularNearest(Vector3 point, float maxDistance) => FindNearest(point, maxDistance, perpendicular: true);

    /// <summary>Every triangle whose plane projection of the point lies inside it, within <paramref name="maxDistance"/>; the shared result list.</summary>
    public List<Vello_Result> FindPerpendicularAll(Vector3 point, float maxDistance)
    {
        ClearResults();
        potentials.Clear();
        if (!IsReady || !(maxDistance > 0f))
        {
            return results;
        }

        var maxSqr = maxDistance * maxDistance;
        SearchDistance(0, point, maxSqr);
        for (var i = potentials.Count - 1; i >= 0; i--)
        {
            var triangle = potentials[i];
            if (Vello_Helper.ClosestBarycentric(point, triangle, out var weights, out var distanceSqr) && distanceSqr <= maxSqr)
            {
                AddResult(triangle, weights, MathF.Sqrt(distanceSqr) / maxDistance);
            }
        }

        potentials.Clear();
        return results;
    }

    /// <summary>First triangle the segment crosses; Distance01 is the hit's parameter (0 at start, 1 at end).</summary>
    public Vello_Result? FindBetweenNearest(Vector3 startPoint, Vector3 endPoint)
    {
        ClearResults();
        potentials.Clear();
        if (!IsReady)
        {
            return null;
        }

        var search = new BetweenSearch(startPoint, endPoint, BoxMargin * (_scale + MaxAbs(Vector3.Max(Vector3.Abs(startPoint), Vector3.Abs(endPoint)))));
        if (_segmentRootCount + _segmentNodeCount > 0 && RayHitsBox(_nodes[0].BoundMin, _nodes[0].BoundMax, ref search, out var entry) && entry <= search.Limit)
        {
            SearchBetweenNearest(ref search);
        }

        return search.BestIndex >= 0 ? GetResult(_triangles[search.BestIndex], search.Weights, search.BestT) : null;
    }

    /// <summary>Every triangle the segment crosses, in test order; the shared result list.</summary>
    public List<Vello_Result> FindBetweenAll(Vector3 startPoint, Vector3 endPoint)
    {
        ClearResults();
        potentials.Clear();
        if (!IsReady)
        {
            return results;
        }

        var search = new BetweenSearch(startPoint, endPoint, BoxMargin * (_scale + MaxAbs(Vector3.Max(Vector3.Abs(startPoint), Vector3.Abs(endPoint)))));
        SearchBetween(0, ref search);
        for (var i = potentials.Count - 1; i >= 0; i--)
        {
            var triangle = potentials[i];
            if (Vello_Helper.IntersectBarycentric(startPoint, endPoint, triangle, out var weights, out var distance01))
            {
                AddResult(triangle, weights, distance01);
            }
        }

        potentials.Clear();
        return results;
    }

    private static void ClearResults()
    {
        for (var i = results.Count - 1; i >= 0; i--)
        {
            Vello_Result.Despawn(results[i]);
        }

        results.Clear();
    }

    private static Vello_Result GetResult(Vello_Triangle triangle, Vector3 weights, float distance01)
    {
        ClearResults();
        AddResult(triangle, weights, distance01);
        return results[0];
    }

    private static void AddResult(Vello_Triangle triangle, Vector3 weights, float distance01)
    {
        var result = Vello_Result.Spawn();
        result.Triangle = triangle;
        result.Weights = weights;
        result.Distance01 = distance01;
        results.Add(result);
    }

    private static float BoxDistanceSqr(Vello_Node node, Vector3 point) =>
        Vector3.DistanceSquared(point, Vector3.Clamp(point, node.BoundMin, node.BoundMax));

    /// <summary>Slab test of the ray against the node's box grown by the margin; entry may be negative (start inside).</summary>
    private static bool RayHitsBox(Vello_Node node, ref BetweenSearch search, out float entry) =>
        RayHitsBox(node.BoundMin, node.BoundMax, ref search, out entry);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayHitsBox(Vector3 min, Vector3 max, ref BetweenSearch search, out float entry)
    {
        var margin = new Vector3(search.Margin);
        var t1 = (min - margin - search.Start) * search.InverseDirection;
        var t2 = (max + margin - search.Start) * search.InverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        entry = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
        var exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        return entry <= exit && exit >= 0f;
    }

    /// <summary>
    /// The slab test above on both child boxes of a record at once (lanes 0-3 box A, 4-7 box B):
    /// each lane does the same subtractions and product as the single test. The fourth lane of
    /// each half holds the child reference, so it is replaced by -∞ / +∞ first and never decides
    /// an entry or an exit. Infinite entry for a box the ray misses.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RayHitsBoxPair(ref readonly SegmentNode node, Vector256<float> margin, Vector256<float> start, Vector256<float> inverse, out float entryA, out float entryB)
    {
        ref var first = ref Unsafe.As<SegmentNode, Vector256<float>>(ref Unsafe.AsRef(in node));
        var corners = Vector256.Create(-1, -1, -1, 0, -1, -1, -1, 0).AsSingle();
        var min = Vector256.ConditionalSelect(corners, first, Vector256.Create(float.NegativeInfinity));
        var max = Vector256.ConditionalSelect(corners, Unsafe.Add(ref first, 1), Vector256.Create(float.PositiveInfinity));
        var t1 = (min - margin - start) * inverse;
        var t2 = (max + margin - start) * inverse;
        Vector256<float> near, far;
        if (Avx.IsSupported)
        {
            // minps/maxps differ from Math's min/max only on NaN and the sign of zero: NaN comes
            // only from a non-finite segment, which no triangle test accepts, and the entries
            // are only compared, where -0 and +0 are equal.
            near = Avx.Min(t1, t2);
            far = Avx.Max(t1, t2);
            near = Avx.Max(near, Avx.Permute(near, 0b01_00_11_10));
            near = Avx.Max(near, Avx.Permute(near, 0b10_11_00_01));
            far = Avx.Min(far, Avx.Permute(far, 0b01_00_11_10));
            far = Avx.Min(far, Avx.Permute(far, 0b10_11_00_01));
        }
        else
        {
            near = Vector256.Min(t1, t2);
            far = Vector256.Max(t1, t2);
            near = Vector256.Create(Vector128.Create(MaxOf3(near.GetLower())), Vector128.Create(MaxOf3(near.GetUpper())));
            far = Vector256.Create(Vector128.Create(MinOf3(far.GetLower())), Vector128.Create(MinOf3(far.GetUpper())));
        }

        var enterA = near.ToScalar();
        var exitA = far.ToScalar();
        var enterB = near.GetUpper().ToScalar();
        var exitB = far.GetUpper().ToScalar();
        entryA = enterA <= exitA && exitA >= 0f ? enterA : float.PositiveInfinity;
        entryB = enterB <= exitB && exitB >= 0f ? enterB : float.PositiveInfinity;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(int child, SegmentNode[] nodes, SegmentTriangle[] triangles)
    {
        if (!Sse.IsSupported)
        {
            return;
        }

        // A prefetch never faults, but the address is taken only of an element that exists.
        if (child < 0)
        {
            if ((uint)~child < (uint)triangles.Length)
            {
                Sse.Prefetch0(Unsafe.AsPointer(ref triangles[~child]));
            }
        }
        else if ((uint)child < (uint)nodes.Length)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref nodes[child]));
        }
    }

    private static float MaxOf3(Vector128<float> v) => MathF.Max(v.GetElement(0), MathF.Max(v.GetElement(1), v.GetElement(2)));

    private static float MinOf3(Vector128<float> v) => MathF.Min(v.GetElement(0), MathF.Min(v.GetElement(1), v.GetElement(2)));

    private static Vector256<float> Pair(Vector3 v, float w)
    {
        var half = new Vector4(v, w).AsVector128();
        return Vector256.Create(half, half);
    }

    private Vello_Result? FindNearest(Vector3 point, float maxDistance, bool perpendicular)
    {
        ClearResults();
        potentials.Clear();
        if (!IsReady || !(maxDistance > 0f))
        {
            return null;
        }

        var maxSqr = maxDistance * maxDistance;
        var search = new NearestSearch(point, maxSqr, perpendicular, BoxMargin * (_scale + MaxAbs(Vector3.Abs(point))));
        if (BoxDistanceSqr(_nodes[0], point) < maxSqr)
        {
            SearchNearest(0, ref search);
        }

        return search.BestIndex != int.MaxValue
            ? GetResult(_triangles[search.BestIndex], search.Weights, MathF.Sqrt(search.Best) / maxDistance)
            : null;
    }

    private void SearchNearest(int index, ref NearestSearch search)
    {
        var node = _nodes[index];
        if (!node.Split)
        {
            var end = node.TriangleIndex + node.TriangleCount;
            for (var i = node.TriangleIndex; i < end; i++)
            {
                var triangle = _triangles[i];
                float distanceSqr;
                Vector3 weights;
                if (search.Perpendicular)
                {
                    if (!Vello_Helper.ClosestBarycentric(search.Point, triangle, out weights, out distanceSqr))
                    {
                        continue;
                    }
                }
                else
                {
                    distanceSqr = Vello_Helper.ClosestBarycentric(search.Point, triangle, out weights);
                }

                if (distanceSqr < search.Best || (distanceSqr == search.Best && i < search.BestIndex))
                {
                    search.Improve(distanceSqr, i, weights);
                }
            }

            return;
        }

        var positive = node.PositiveIndex;
        var negative = node.NegativeIndex;
        var positiveSqr = positive != 0 ? BoxDistanceSqr(_nodes[positive], search.Point) : float.PositiveInfinity;
        var negativeSqr = negative != 0 ? BoxDistanceSqr(_nodes[negative], search.Point) : float.PositiveInfinity;
        if (negativeSqr < positiveSqr)
        {
            (positive, negative) = (negative, positive);
            (positiveSqr, negativeSqr) = (negativeSqr, positiveSqr);
        }

        if (search.Admits(positiveSqr))
        {
            SearchNearest(positive, ref search);
        }

        if (search.Admits(negativeSqr))
        {
            SearchNearest(negative, ref search);
        }
    }

    /// <summary>
    /// Nearer child first over the segment tree, with a small stack of deferred children whose
    /// entries are checked against the limit again when they are taken up. Ties between equal
    /// parameters go to the higher index in <see cref="triangles"/>, wherever the leaf sits.
    /// </summary>
    [SkipLocalsInit]
    private void SearchBetweenNearest(ref BetweenSearch search)
    {
        // The build keeps the depth within MaxDepth, and a child is deferred at most once per level.
        Span<int> pending = stackalloc int[MaxDepth];
        Span<int> pendingCount = stackalloc int[MaxDepth];
        Span<float> pendingEntry = stackalloc float[MaxDepth];
        var depth = 0;
        var margin = Vector256.Create(search.Margin);
        var start = Pair(search.Start, 0f);
        var inverse = Pair(search.InverseDirection, 1f);
        var nodes = _segmentNodes;
        var triangles = _segmentTriangles;
        var child = _segmentRoot;
        var count = _segmentRootCount;
        while (true)
        {
            if (child < 0)
            {
                var end = ~child + count;
                for (var i = ~child; i < end; i++)
                {
                    ref readonly var triangle = ref triangles[i];
                    if (Vello_Helper.IntersectBarycentric(search.Start, search.End, triangle.A, triangle.Edge1, triangle.Edge2, out var weights, out var t)
                        && (t < search.BestT || (t == search.BestT && triangle.Index > search.BestIndex)))
                    {
                        search.Improve(t, triangle.Index, weights);
                    }
                }
            }
            else
            {
                ref readonly var node = ref nodes[child];
                RayHitsBoxPair(in node, margin, start, inverse, out var entryA, out var entryB);
                int near = node.ChildA, nearCount = node.CountA, far = node.ChildB, farCount = node.CountB;

                // Both children's own data is needed next or soon: start the loads that most
                // likely miss the cache together instead of one after the other.
                Prefetch(near, nodes, triangles);
                Prefetch(far, nodes, triangles);
                if (entryB < entryA)
                {
                    (near, far) = (far, near);
                    (nearCount, farCount) = (farCount, nearCount);
                    (entryA, entryB) = (entryB, entryA);
                }

                // The limit only shrinks, so a child past it now stays past it.
                if (entryA <= search.Limit)
                {
                    if (entryB <= search.Limit)
                    {
                        pending[depth] = far;
                        pendingCount[depth] = farCount;
                        pendingEntry[depth] = entryB;
                        depth++;
                    }

                    child = near;
                    count = nearCount;
                    continue;
                }

                if (entryB <= search.Limit)
                {
                    child = far;
                    count = farCount;
                    continue;
                }
            }

            do
            {
                if (depth == 0)
                {
                    return;
                }

                depth--;
                child = pending[depth];
                count = pendingCount[depth];
            }
            while (!(pendingEntry[depth] <= search.Limit));
        }
    }

    private void SearchDistance(int index, Vector3 point, float maxDistanceSqr)
    {
        var node = _nodes[index];
        if (BoxDistanceSqr(node, point) >= maxDistanceSqr)
        {
            return;
        }

        if (node.Split)
        {
            if (node.PositiveIndex != 0)
            {
                SearchDistance(node.PositiveIndex, point, maxDistanceSqr);
            }

            if (node.NegativeIndex != 0)
            {
                SearchDistance(node.NegativeIndex, point, maxDistanceSqr);
            }
        }
        else
        {
            AddToPotentials(node);
        }
    }

    /// <summary>Segment descent: every leaf whose box the ray enters before the segment ends, positive child first.</summary>
    private void SearchBetween(int index, ref BetweenSearch search)
    {
        var node = _nodes[index];
        if (!RayHitsBox(node, ref search, out var entry) || entry > search.Limit)
        {
            return;
        }

        if (node.Split)
        {
            if (node.PositiveIndex != 0)
            {
                SearchBetween(node.PositiveIndex, ref search);
            }

            if (node.NegativeIndex != 0)
            {
                SearchBetween(node.NegativeIndex, ref search);
            }
        }
        else
        {
            AddToPotentials(node);
        }
    }

    private void AddToPotentials(Vello_Node node)
    {
        var end = node.TriangleIndex + node.TriangleCount;
        for (var i = node.TriangleIndex; i < end; i++)
        {
            potentials.Add(_triangles[i]);
        }
    }

    private struct NearestSearch
    {
        public readonly Vector3 Point;
        public readonly float MaxSqr;
        public readonly bool Perpendicular;
        public readonly float Margin;
        public float Best;
        public int BestIndex;
        public Vector3 Weights;

        // A box farther than this cannot hold anything nearer than Best, even after rounding.
        public float PruneSqr;

        public NearestSearch(Vector3 point, float maxSqr, bool perpendicular, float margin)
        {
            Point = point;
            MaxSqr = maxSqr;
            Perpendicular = perpendicular;
            Margin = margin;
            Best = maxSqr;
            BestIndex = int.MaxValue;
            Weights = default;
            PruneSqr = maxSqr;
        }

        public readonly bool Admits(float boxDistanceSqr) => boxDistanceSqr < MaxSqr && boxDistanceSqr <= PruneSqr;

        public void Improve(float distanceSqr, int index, Vector3 weights)
        {
            Best = distanceSqr;
            BestIndex = index;
            Weights = weights;
            var reach = MathF.Sqrt(distanceSqr) + Margin;
            PruneSqr = MathF.Min(MaxSqr, reach * reach);
        }
    }

    private struct BetweenSearch
    {
        public readonly Vector3 Start;
        public readonly Vector3 End;
        public readonly Vector3 InverseDirection;
        public readonly float Length;
        public readonly float Margin;
        public float BestT;
        public int BestIndex;
        public Vector3 Weights;

        /// <summary>Farthest box entry (along the ray, in distance) still worth visiting.</summary>
        public float Limit;

        public BetweenSearch(Vector3 start, Vector3 end, float margin)
        {
            Start = start;
            End = end;
            var d = end - start;
            Length = d.Length();
            var direction = Length > 0f ? d / Length : Vector3.Zero;
            InverseDirection = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
            Margin = margin;
            BestT = float.PositiveInfinity;
            BestIndex = -1;
            Weights = default;
            Limit = Length + margin;
        }

        public void Improve(float t, int index, Vector3 weights)
        {
            BestT = t;
            BestIndex = index;
            Weights = weights;
            Limit = MathF.Min(Limit, (t * Length) + Margin);
        }

        private static float Inverse(float d) => MathF.Abs(d) > 1e-30f ? 1f / d : LargeInverse;
    }
}

using System.Numerics;

using DriftGarage.Paint;

namespace DriftGarage.Bench.Paint;

/// <remarks>
/// The "All" queries collect every candidate leaf (positive child first) into the shared
/// candidate list and test it from the last entry to the first. The "Nearest" queries return what
/// that procedure returns, without collecting: the candidate list is in increasing triangle index,
/// so its tie rules are index rules (the point queries keep the lowest index of the smallest
/// distance, the segment query the highest index of the smallest parameter), and that lets the
/// descent visit the nearer child first and skip every box that cannot beat the best so far.
/// </remarks>
internal sealed partial class HitSearchBaselineTree
{
    // Boxes are tested with a margin of this fraction of the coordinates' size, so float rounding
    // in a box test never hides a triangle the exact triangle test would accept.
    private const float BoxMargin = 1e-5f;

    // Stand-in for 1/0 in the slab test: finite, so a ray starting on a box face gives 0, not NaN.
    private const float LargeInverse = 1e30f;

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
        if (RayHitsBox(_nodes[0], ref search, out var entry) && entry <= search.Limit)
        {
            SearchBetweenNearest(0, ref search);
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
    private static bool RayHitsBox(Vello_Node node, ref BetweenSearch search, out float entry)
    {
        var margin = new Vector3(search.Margin);
        var t1 = (node.BoundMin - margin - search.Start) * search.InverseDirection;
        var t2 = (node.BoundMax + margin - search.Start) * search.InverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        entry = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
        var exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        return entry <= exit && exit >= 0f;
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

    private void SearchBetweenNearest(int index, ref BetweenSearch search)
    {
        var node = _nodes[index];
        if (!node.Split)
        {
            var end = node.TriangleIndex + node.TriangleCount;
            for (var i = node.TriangleIndex; i < end; i++)
            {
                if (Vello_Helper.IntersectBarycentric(search.Start, search.End, _triangles[i], out var weights, out var t)
                    && (t < search.BestT || (t == search.BestT && i > search.BestIndex)))
                {
                    search.Improve(t, i, weights);
                }
            }

            return;
        }

        var first = node.PositiveIndex;
        var second = node.NegativeIndex;
        var firstEntry = float.PositiveInfinity;
        var secondEntry = float.PositiveInfinity;
        if (first != 0 && !RayHitsBox(_nodes[first], ref search, out firstEntry))
        {
            firstEntry = float.PositiveInfinity;
        }

        if (second != 0 && !RayHitsBox(_nodes[second], ref search, out secondEntry))
        {
            secondEntry = float.PositiveInfinity;
        }

        if (secondEntry < firstEntry)
        {
            (first, second) = (second, first);
            (firstEntry, secondEntry) = (secondEntry, firstEntry);
        }

        if (firstEntry <= search.Limit)
        {
            SearchBetweenNearest(first, ref search);
        }

        if (secondEntry <= search.Limit)
        {
            SearchBetweenNearest(second, ref search);
        }
    }

    /// <summary>Distance descent: every leaf whose box is nearer than the radius, positive child first.</summary>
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

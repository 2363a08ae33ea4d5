using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace DriftGarage.Paint;

/// <remarks>
/// The segment search walks a tree of its own over the same triangles: the public node list keeps
/// the structure the point and "All" queries rely on, but its count-midpoint splits leave sibling
/// boxes overlapping, so a segment would test far more boxes and triangles than it needs to. This
/// one is split by the surface-area heuristic over binned centroids, keeps both child boxes of a
/// node in one 64-byte record and stores the triangles in its own leaf order, each with its index
/// in <see cref="triangles"/>, which the tie rule compares.
/// </remarks>
public sealed partial class Vello_Tree
{
    // Leaves hold at most this many triangles: a few triangle tests cost about one box pair test.
    private const int SegmentLeafMax = 8;

    private const int SegmentBins = 16;

    // Past this depth a node splits at its count midpoint, so the depth stays within MaxDepth for any count.
    private const int SegmentSahDepth = 32;

    // Relative cost of a record (two box tests and a likely cache miss) against one triangle test:
    // lower makes deeper trees of smaller leaves, which build slower and query no faster.
    private const float SegmentNodeCost = 4f;

    private readonly Vector128<float>[] _binMin = new Vector128<float>[SegmentBins];
    private readonly Vector128<float>[] _binMax = new Vector128<float>[SegmentBins];
    private readonly int[] _binCount = new int[SegmentBins];
    private readonly float[] _binRightCost = new float[SegmentBins];

    // Used only while building: each triangle's box (fourth lanes 0) and its index in _triangles,
    // reordered together into leaf order, and the triangles in the order of _triangles.
    private Box[] _buildBoxes = [];
    private int[] _buildOrder = [];

    // Each build entry's bin in the latest split search, which the partition that follows reuses.
    private byte[] _buildBins = [];
    private SegmentTriangle[] _buildTriangles = [];

    private SegmentNode[] _segmentNodes = [];
    private int _segmentNodeCount;
    private SegmentTriangle[] _segmentTriangles = [];

    // The root as a child reference: a record index, or ~first triangle for a leaf of _segmentRootCount.
    private int _segmentRoot;
    private int _segmentRootCount;

    /// <summary>Builds the segment tree over <see cref="_triangles"/>; its arrays only ever grow, so a rebuild allocates nothing.</summary>
    private void BuildSegmentTree()
    {
        var count = _triangles.Count;
        _segmentNodeCount = 0;
        _segmentRoot = ~0;
        _segmentRootCount = 0;
        if (count == 0)
        {
            return;
        }

        if (_buildOrder.Length < count)
        {
            _buildBoxes = new Box[count];
            _buildOrder = new int[count];
            _buildBins = new byte[count];
            _buildTriangles = new SegmentTriangle[count];
            _segmentTriangles = new SegmentTriangle[count];
        }

        // Leaves average several triangles; the records grow if a mesh needs more (and then stay).
        if (_segmentNodes.Length < (count / 4) + 1)
        {
            _segmentNodes = new SegmentNode[(count / 4) + 1];
        }

        var root = Box.Empty;
        var centres = Box.Empty;
        for (var i = 0; i < count; i++)
        {
            var t = _triangles[i];
            var box = new Box(t.Min.AsVector128(), t.Max.AsVector128());
            _buildBoxes[i] = box;
            _buildOrder[i] = i;
            _buildTriangles[i] = new SegmentTriangle(t.PointA, t.PointB - t.PointA, t.PointC - t.PointA, i);
            root = root.Add(box);
            centres = centres.AddPoint(box.Centre2);
        }

        _segmentRoot = BuildSegmentNode(0, count, root, centres, 0, out _segmentRootCount);
        for (var k = 0; k < count; k++)
        {
            _segmentTriangles[k] = _buildTriangles[_buildOrder[k]];
        }
    }

    /// <summary>
    /// Builds the subtree over the build arrays' range [begin, end), whose box and box of (doubled)
    /// centres are given; returns its reference (a record index, or ~begin for a leaf, with its
    /// triangle count in <paramref name="leafCount"/>).
    /// </summary>
    private int BuildSegmentNode(int begin, int end, Box box, Box centres, int depth, out int leafCount)
    {
        var count = end - begin;
        leafCount = count;
        if (count <= 1)
        {
            return ~begin;
        }

        var spread = (centres.Max - centres.Min).AsVector3();
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        var axisSpread = axis == 0 ? spread.X : axis == 1 ? spread.Y : spread.Z;
        var axisMin = centres.Min.GetElement(axis);
        int mid;
        Box left, right, leftCentres, rightCentres;
        if (depth < SegmentSahDepth && axisSpread > 0f && float.IsFinite(axisSpread))
        {
            var scale = SegmentBins / axisSpread;
            var lastLeftBin = FindSahSplit(begin, end, axis, axisMin, scale, out var splitCost, out left, out right);
            if (lastLeftBin < 0 || (count <= SegmentLeafMax && count * box.SurfaceArea() <= splitCost))
            {
                if (count <= SegmentLeafMax)
                {
                    return ~begin;
                }

                mid = SplitAtMiddle(begin, end, out left, out right, out leftCentres, out rightCentres);
            }
            else
            {
                mid = Partition(begin, end, lastLeftBin, out leftCentres, out rightCentres);
            }
        }
        else
        {
            if (count <= SegmentLeafMax)
            {
                return ~begin;
            }

            mid = SplitAtMiddle(begin, end, out left, out right, out leftCentres, out rightCentres);
        }

        leafCount = 0;
        var record = _segmentNodeCount++;
        if (record == _segmentNodes.Length)
        {
            Array.Resize(ref _segmentNodes, Math.Max(count, record * 2));
        }

        var childA = BuildSegmentNode(begin, mid, left, leftCentres, depth + 1, out var countA);
        var childB = BuildSegmentNode(mid, end, right, rightCentres, depth + 1, out var countB);
        _segmentNodes[record] = new SegmentNode(left.Min.AsVector3(), childA, right.Min.AsVector3(), childB, left.Max.AsVector3(), countA, right.Max.AsVector3(), countB);
        return record;
    }

    /// <summary>
    /// The cheapest split between two bins by the surface-area heuristic, as the last bin of the
    /// left side (-1 if none leaves both sides filled), with its cost in triangle tests times area
    /// and the boxes of both sides.
    /// </summary>
    private int FindSahSplit(int begin, int end, int axis, float axisMin, float scale, out float splitCost, out Box left, out Box right)
    {
        var empty = Box.Empty;
        for (var b = 0; b < SegmentBins; b++)
        {
            _binMin[b] = empty.Min;
            _binMax[b] = empty.Max;
            _binCount[b] = 0;
        }

        var boxes = _buildBoxes;
        var bins = _buildBins;
        var binMin = _binMin;
        var binMax = _binMax;
        var binCount = _binCount;
        for (var k = begin; k < end; k++)
        {
            ref readonly var box = ref boxes[k];
            var b = Bin(in box, axis, axisMin, scale);
            bins[k] = (byte)b;
            binMin[b] = Vector128.MinNative(box.Min, binMin[b]);
            binMax[b] = Vector128.MaxNative(box.Max, binMax[b]);
            binCount[b]++;
        }

        var sweep = empty;
        var sweepCount = 0;
        for (var b = SegmentBins - 1; b > 0; b--)
        {
            sweep = sweep.Add(new Box(_binMin[b], _binMax[b]));
            sweepCount += _binCount[b];
            _binRightCost[b] = sweepCount > 0 ? sweepCount * sweep.SurfaceArea() : 0f;
        }

        var count = end - begin;
        var lastLeftBin = -1;
        splitCost = float.PositiveInfinity;
        sweep = empty;
        sweepCount = 0;
        for (var b = 0; b < SegmentBins - 1; b++)
        {
            sweep = sweep.Add(new Box(_binMin[b], _binMax[b]));
            sweepCount += _binCount[b];
            if (sweepCount == 0 || sweepCount == count)
            {
                continue;
            }

            var cost = (sweepCount * sweep.SurfaceArea()) + _binRightCost[b + 1];
            if (cost < splitCost)
            {
                splitCost = cost;
                lastLeftBin = b;
            }
        }

        left = right = empty;
        for (var b = 0; b < SegmentBins; b++)
        {
            if (b <= lastLeftBin)
            {
                left = left.Add(new Box(_binMin[b], _binMax[b]));
            }
            else
            {
                right = right.Add(new Box(_binMin[b], _binMax[b]));
            }
        }

        // The record's two box tests are paid over the parent's area, the triangle tests over each child's.
        splitCost += SegmentNodeCost * left.Add(right).SurfaceArea();
        return lastLeftBin;
    }

    /// <summary>
    /// Moves the triangles of bins up to <paramref name="lastLeftBin"/> to the front and returns
    /// where the rest start, with the boxes of both sides' centres.
    /// </summary>
    private int Partition(int begin, int end, int lastLeftBin, out Box leftCentres, out Box rightCentres)
    {
        var boxes = _buildBoxes;
        var order = _buildOrder;
        var bins = _buildBins;
        leftCentres = rightCentres = Box.Empty;
        var i = begin;
        var j = end - 1;
        while (i <= j)
        {
            if (bins[i] <= lastLeftBin)
            {
                leftCentres = leftCentres.AddPoint(boxes[i].Centre2);
                i++;
            }
            else
            {
                rightCentres = rightCentres.AddPoint(boxes[i].Centre2);
                (boxes[i], boxes[j]) = (boxes[j], boxes[i]);
                (order[i], order[j]) = (order[j], order[i]);
                bins[i] = bins[j];
                j--;
            }
        }

        return i;
    }

    /// <summary>Splits at the count midpoint (triangles whose centres cannot be told apart, or a very deep node).</summary>
    private int SplitAtMiddle(int begin, int end, out Box left, out Box right, out Box leftCentres, out Box rightCentres)
    {
        var mid = begin + ((end - begin) / 2);
        RangeBox(begin, mid, out left, out leftCentres);
        RangeBox(mid, end, out right, out rightCentres);
        return mid;
    }

    private void RangeBox(int begin, int end, out Box box, out Box centres)
    {
        box = centres = Box.Empty;
        for (var k = begin; k < end; k++)
        {
            ref readonly var item = ref _buildBoxes[k];
            box = box.Add(item);
            centres = centres.AddPoint(item.Centre2);
        }
    }

    /// <summary>The bin of a box's doubled centre on the axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bin(ref readonly Box box, int axis, float axisMin, float scale)
    {
        ref var min = ref Unsafe.As<Vector128<float>, float>(ref Unsafe.AsRef(in box.Min));
        ref var max = ref Unsafe.As<Vector128<float>, float>(ref Unsafe.AsRef(in box.Max));
        var centre2 = Unsafe.Add(ref min, axis) + Unsafe.Add(ref max, axis);
        return Math.Clamp((int)((centre2 - axisMin) * scale), 0, SegmentBins - 1);
    }

    /// <summary>
    /// An axis-aligned box as two corners whose fourth lanes are 0; <see cref="Empty"/> grows to
    /// whatever is added first. It grows by the processor's own min/max with the new value first,
    /// which on x86 keeps the box when that value is NaN (a triangle with a NaN corner, which no
    /// segment test accepts), rather than losing the triangles added before it.
    /// </summary>
    private readonly struct Box(Vector128<float> min, Vector128<float> max)
    {
        public readonly Vector128<float> Min = min;
        public readonly Vector128<float> Max = max;

        public static Box Empty => new(Vector128.Create(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, 0f), Vector128.Create(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, 0f));

        /// <summary>Twice the centre: the sum of the corners, which needs no rounding step of its own.</summary>
        public Vector128<float> Centre2 => Min + Max;

        public Box Add(Box other) => new(Vector128.MinNative(other.Min, Min), Vector128.MaxNative(other.Max, Max));

        public Box AddPoint(Vector128<float> point) => new(Vector128.MinNative(point, Min), Vector128.MaxNative(point, Max));

        public float SurfaceArea()
        {
            var d = Vector128.Max(Max - Min, Vector128<float>.Zero).AsVector3();
            return (d.X * d.Y) + (d.Y * d.Z) + (d.Z * d.X);
        }
    }

    /// <summary>
    /// One inner node: the boxes of both children and a reference to each (a record index, or
    /// ~first triangle for a leaf of the given count). Laid out as two 32-byte halves, all
    /// minimum corners then all maximum corners, so one 256-bit load takes each.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 64)]
    private readonly struct SegmentNode(Vector3 minA, int childA, Vector3 minB, int childB, Vector3 maxA, int countA, Vector3 maxB, int countB)
    {
        public readonly Vector3 MinA = minA;
        public readonly int ChildA = childA;
        public readonly Vector3 MinB = minB;
        public readonly int ChildB = childB;
        public readonly Vector3 MaxA = maxA;
        public readonly int CountA = countA;
        public readonly Vector3 MaxB = maxB;
        public readonly int CountB = countB;
    }

    /// <summary>A triangle as the segment test takes it (corner A and the edges A→B, A→C) and its index in <see cref="triangles"/>.</summary>
    private readonly record struct SegmentTriangle(Vector3 A, Vector3 Edge1, Vector3 Edge2, int Index);
}

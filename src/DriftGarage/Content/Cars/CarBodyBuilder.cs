/*
 * Turns a CarShape's measurements into a mesh. Build asks Stations for z positions, samples a loop
 * of points at each through Section, and hands the grid to a private BuildState, which stitches
 * neighbouring loops into faces. BuildState holds what the steps share: grid, face normals and the
 * charted vertices with their coordinates in metres. The loft and both caps must come before
 * FitCharts, which sizes the charts from those vertices and only then writes their UVs; lights and
 * trim take theirs straight from the parts region. A chart is recorded for each triangle the mesh
 * builder accepts, so triangle numbers and chart entries stay aligned.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Content.Cars;

/// <summary>
/// Builds a car body from a <see cref="CarShape"/>: a loft of cross-sections along the car, closed
/// by flat front and rear faces, with wheel wells cut under the arches, the windows as their own
/// submesh, and lights and trim as small separate parts.
/// </summary>
/// <remarks>
/// Each cross-section is a loop of 34 points (18 on the left half from the top centre down to the
/// bottom centre, mirrored for the right half): roof with tub and pillar, greenhouse side with
/// its window band, shoulder strip, rounded shoulder, flank, tuck-under and the floor with the
/// wheel well. Points whose feature is absent at a station (no greenhouse over the bonnet, no
/// well between the arches) collapse onto their neighbours, so every station has the same point
/// count and the faces there vanish. Each face goes to the chart of its role: flank faces to the
/// side charts (projected on z–y), deck and roof faces to the top chart (unrolled along and across
/// the surface), faces under the car to the bottom chart; deck faces in the nose and tail zones
/// and greenhouse faces that face forward or backward more than up join the front and back
/// charts, projected on x–y like the end faces.
/// </remarks>
public static class CarBodyBuilder
{
    /// <summary>
    /// Points 0 to 17 of the left half, with both centre-line ends included. The mirrored half
    /// shares those two ends, which is why the loop has 34 points and not 36. Section, HalfRoles
    /// and the segment numbers tested in EmitLoft all rest on this numbering and have to change
    /// together.
    /// </summary>
    private const int HalfCount = 18;
    private const int LoopCount = 34;
    private const float SmoothCos = 0.766f; // faces within 40° share vertex normals

    // Roles of the 17 segments of the left half, from the top centre down to the bottom centre.
    private static readonly Role[] HalfRoles =
    [
        Role.Top, Role.Top, Role.Top, Role.Top, // roof centre, roof, tub wall, pillar
        Role.Side, Role.Side, Role.Side,        // frame above the window, window band, frame below
        Role.Top, Role.Top, Role.Top,           // shoulder strip, upper half of the rounded shoulder
        Role.Side, Role.Side, Role.Side, Role.Side, // lower half of the shoulder, flank, tuck-under
        Role.Bottom, Role.Bottom, Role.Bottom,  // well roof (or outer floor), well wall, floor
    ];

    /// <summary>
    /// The role gives a segment its default chart and decides whether its length counts in the
    /// unrolled top or bottom chart.
    /// </summary>
    private enum Role
    {
        Top,
        Side,
        Bottom,
    }

    /// <summary>Builds the body mesh, its UV layout and its wheel positions.</summary>
    public static CarBody Build(CarShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        // Stations come back sorted by rising z, so grid[0] is the rear end and grid[n - 1] the
        // front; the caps, the face winding and the distances along the car depend on that order.
        var g = new CarBodyGeometry(shape);
        var stations = Stations(g);
        var n = stations.Count;
        var grid = new Vector3[n][];
        for (var i = 0; i < n; i++)
        {
            grid[i] = Section(g, stations[i]);
        }

        var state = new BuildState(shape, g, stations, grid);
        state.EmitLoft();
        state.EmitCap(front: true);
        state.EmitCap(front: false);
        // Needs the loft and cap vertices already in place: their extents decide each chart's
        // scale, and their UVs are placeholders until this call.
        var layout = state.FitCharts();
        var lights = state.EmitLightsAndTrim();

        var mesh = state.Builder.Build(shape.Name + "Body");
        // Half the track is the body's half width at the axle less half a wheel and 0.015, so a
        // wheel centred there has its outer face 0.015 inside the flank. With a half width of 0.90
        // and a wheel 0.20 wide, the track is 2 × 0.785 = 1.57.
        var frontTrack = 2f * (g.HalfWidth(shape.FrontAxleZ) - (shape.WheelWidth * 0.5f) - 0.015f);
        var rearTrack = 2f * (g.HalfWidth(shape.RearAxleZ) - (shape.WheelWidth * 0.5f) - 0.015f);
        var wheels = new CarWheelLayout(shape.FrontAxleZ, shape.RearAxleZ, frontTrack, rearTrack, shape.WheelRadius, shape.WheelWidth);
        // Paired index by index with TopAlong, so the body can later turn a z into a top chart
        // coordinate by interpolating between stations.
        var stationZ = new float[n];
        for (var i = 0; i < n; i++)
        {
            stationZ[i] = stations[i].Z;
        }

        return new CarBody(shape, mesh, layout, wheels, state.TriangleChartArrays(), lights.Head, lights.Tail, stationZ, state.TopAlong);
    }

    /// <summary>
    /// Segment m joins points m and m + 1, and the right half runs back up from the floor, so 17
    /// folds onto 16 and 33 onto 0.
    /// </summary>
    private static Role RoleOf(int segment) => HalfRoles[segment <= 16 ? segment : 33 - segment];

    /// <summary>
    /// Lets one feature test serve both sides: the window band is 5 here whether it is reached as
    /// segment 5 or as segment 28.
    /// </summary>
    private static int HalfIndexOfSegment(int segment) => segment <= 16 ? segment : 33 - segment;

    /// <summary>
    /// Points 0 and 17 lie on the centre line and count as left; the mirrored points start at 18,
    /// the partner of 16.
    /// </summary>
    private static bool IsRightHalf(int point) => point >= HalfCount;

    /// <summary>
    /// Chooses where the cross-sections go. Pinned positions mark edges of features and give way
    /// only to another pin of the same side just before them; fill positions merely keep the faces
    /// short and give way to pins. Side is 0 for a plain section, while -1 and 1 make a pair at one
    /// z that samples a step just behind and just ahead of it.
    /// </summary>
    private static List<CarStation> Stations(CarBodyGeometry g)
    {
        var s = g.Shape;
        var candidates = new List<(float Z, int Side, bool Pinned)>();
        // Accepts the two end positions themselves, unlike Fill; a feature that reaches past the
        // car's end is dropped, not clamped.
        void Pin(float z, int side = 0)
        {
            if (z >= s.RearZ && z <= s.FrontZ)
            {
                candidates.Add((z, side, true));
            }
        }

        void Fill(float z)
        {
            if (z > s.RearZ && z < s.FrontZ)
            {
                candidates.Add((z, 0, false));
            }
        }

        Pin(s.RearZ);
        Pin(s.FrontZ);
        for (var z = s.RearZ + 0.11f; z < s.FrontZ; z += 0.11f)
        {
            Fill(z);
        }

        // Steps round each rounded corner by 15° of arc instead of by equal z, which crowds
        // sections near the end face where the width changes fastest. For a front radius of 0.2,
        // 15° lands 0.007 behind FrontZ and 90° the full 0.2 behind it.
        for (var deg = 15; deg <= 90; deg += 15)
        {
            var c = MathF.Cos(deg * MathF.PI / 180f);
            Pin(s.FrontZ - (s.FrontCornerRadius * (1f - c)));
            Pin(s.RearZ + (s.RearCornerRadius * (1f - c)));
        }

        foreach (var p in s.Deck)
        {
            Fill(p.X);
        }

        Pin(g.NoseZoneStart);
        Pin(g.TailZoneEnd);
        Pin(s.CowlZ);
        Pin(s.RoofFrontZ);
        Pin(s.RoofRearZ);
        Pin(s.RearBaseZ);
        // Three extra sections, at a quarter, half and three quarters, along each of the
        // windscreen and rear window slopes.
        for (var t = 0.25f; t < 0.9f; t += 0.25f)
        {
            Pin(float.Lerp(s.RoofFrontZ, s.CowlZ, t));
            Pin(float.Lerp(s.RearBaseZ, s.RoofRearZ, t));
        }

        for (var z = s.RoofRearZ + 0.2f; z < s.RoofFrontZ - 0.1f; z += 0.2f)
        {
            Fill(z);
        }

        foreach (var w in s.SideWindows)
        {
            Pin(w.RearZ);
            Pin(w.FrontZ);
        }

        if (s.BedDepth > 0f)
        {
            // Two sections at the same z, one sampling each side of the bed's end, make the end
            // wall vertical. A single section would spread the drop over the distance to its
            // neighbour as a ramp.
            Pin(s.BedRearZ, -1);
            Pin(s.BedRearZ, 1);
            Pin(s.BedFrontZ, -1);
            Pin(s.BedFrontZ, 1);
        }

        var radius = s.ArchRadius;
        var centre = s.WheelRadius;
        Span<float> axles = [s.FrontAxleZ, s.RearAxleZ];
        foreach (var axle in axles)
        {
            var reach = radius;
            // With the sill below the wheel centre, the arch is at its full width where it meets
            // the vertical wall, so both of its ends need a pair of sections.
            if (s.SillHeight < centre)
            {
                // The arch drops as a vertical wall from the wheel centre's height to the sill.
                Pin(axle - radius, -1);
                Pin(axle - radius, 1);
                Pin(axle + radius, -1);
                Pin(axle + radius, 1);
            }
            else
            {
                // Here the sill cuts the arch circle above its centre, so the opening is narrower
                // than the radius. With radius 0.36 and the sill 0.08 above the centre, reach is
                // √(0.1296 − 0.0064) ≈ 0.351. The Max gives a reach of 0 when the sill lies above
                // the whole circle.
                var rise = s.SillHeight - centre;
                reach = MathF.Sqrt(MathF.Max(0f, (radius * radius) - (rise * rise)));
                Pin(axle - reach);
                Pin(axle + reach);
            }

            for (var deg = 15; deg < 180; deg += 15)
            {
                var dz = -radius * MathF.Cos(deg * MathF.PI / 180f);
                // Leaves out arc points at or beyond the opening's edge, where a section is
                // already pinned. With radius 0.36 and reach 0.351, the 15° point at 0.348 is
                // dropped and the 30° point at 0.312 is kept.
                if (MathF.Abs(dz) < reach - 0.005f)
                {
                    Pin(axle + dz);
                }
            }
        }

        // Ordering by side after z puts the section that looks behind a step before the one that
        // looks ahead; the other order would turn the wall between them inside out.
        candidates.Sort((a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Side.CompareTo(b.Side));
        var pinned = new List<(float Z, int Side)>();
        foreach (var c in candidates)
        {
            // Drops a pin within 0.003 of the last kept one, which would only give sliver faces,
            // unless their sides differ: that exception is what lets both sections of a step
            // survive at one z.
            if (c.Pinned && (pinned.Count == 0 || c.Side != pinned[^1].Side || c.Z - pinned[^1].Z > 0.003f))
            {
                pinned.Add((c.Z, c.Side));
            }
        }

        var result = new List<CarStation>();
        var lastFill = float.NegativeInfinity;
        var pi = 0;
        foreach (var c in candidates)
        {
            if (c.Pinned)
            {
                continue;
            }

            // Candidates are sorted, so pins more than 0.03 behind this fill can't matter to later
            // fills either, and the index only moves forward.
            while (pi < pinned.Count && pinned[pi].Z < c.Z - 0.03f)
            {
                pi++;
            }

            var nearPinned = false;
            for (var k = pi; k < pinned.Count && pinned[k].Z < c.Z + 0.03f; k++)
            {
                nearPinned = true;
            }

            // A fill needs more than 0.03 to the previous kept fill and no pin within about 0.03
            // on either side. With a pin at 1.00, a fill at 1.02 is dropped and one at 1.05 stays.
            if (!nearPinned && c.Z - lastFill > 0.03f)
            {
                result.Add(new CarStation(c.Z, 0));
                lastFill = c.Z;
            }
        }

        foreach (var p in pinned)
        {
            result.Add(new CarStation(p.Z, p.Side));
        }

        // Fills and pins were appended as two separate runs, so they have to be merged into z
        // order before the grid is built.
        result.Sort((a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Side.CompareTo(b.Side));
        return result;
    }

    /// <summary>The 34 loop points of the cross-section at a station.</summary>
    private static Vector3[] Section(CarBodyGeometry g, CarStation station)
    {
        var s = g.Shape;
        var z = station.Z;
        // Only the bed depth and the underside are read at the shifted position; the points
        // themselves keep z. The two sections of a step therefore differ in height but share one
        // plane.
        var probe = z + (station.Side * CarBodyGeometry.StepProbe);
        var hw = g.HalfWidth(z);
        var deck = g.Deck(z);
        var h = g.GreenhouseHeight(z);
        var r = s.ShoulderRadius;
        // Half width of the greenhouse at its base, held at least 0.02 inside the start of the
        // rounded shoulder so that the shoulder strip keeps some width on narrow sections.
        var gb = MathF.Min(g.BaseHalfWidth(z) - s.GreenhouseInset, hw - r - 0.02f);
        // Share of the full greenhouse height reached here, from 0 over the bonnet to 1 under the
        // full roof. It scales the lean of the sides and the bow of the roof, so both fade out
        // along the windscreen and rear window.
        var hf = Math.Clamp(h / g.FullGreenhouseHeight, 0f, 1f);
        var gr = gb - (s.Tumblehome * hf);
        var pillarInner = MathF.Max(gr - s.PillarWidth, 0.05f);
        float RoofY(float x)
        {
            // The bow grows with the square of the distance from the centre: a bow of 0.04 lowers
            // the roof by 0.01 halfway out and by 0.04 at its edge.
            var f = x / gr;
            return deck + h - g.Crown(x, hw) - (s.RoofBow * hf * f * f);
        }

        var tub = g.BedDepth(probe);
        var half = new Vector2[HalfCount];
        // Points 0 to 2 drop by the bed depth while point 3 stays up at the same x, so segment 2
        // becomes the bed's side wall. With no bed, points 2 and 3 coincide and that wall has no
        // area.
        half[0] = new Vector2(0f, RoofY(0f) - tub);
        half[1] = new Vector2(-0.5f * pillarInner, RoofY(0.5f * pillarInner) - tub);
        half[2] = new Vector2(-pillarInner, RoofY(pillarInner) - tub);
        half[3] = new Vector2(-pillarInner, RoofY(pillarInner));
        half[4] = new Vector2(-gr, RoofY(gr));

        var baseY = deck - g.Crown(gb, hw);
        var edgeY = half[4].Y;
        // Leaves a frame of 0.035 below the window band and 0.05 above it. With the base at 0.90
        // and the roof edge at 1.35, the band runs from 0.935 to 1.30. Where the sides are lower
        // than 0.085, the two limits meet and the band has no height.
        var belowY = MathF.Min(baseY + 0.035f, edgeY);
        var aboveY = MathF.Max(edgeY - 0.05f, belowY);
        // Places a point on the straight, leaning side between base and roof edge. With no
        // greenhouse the two heights are equal, so it returns the base width instead of dividing
        // by zero.
        float SideX(float y) => edgeY - baseY > 1e-5f ? float.Lerp(gb, gr, (y - baseY) / (edgeY - baseY)) : gb;
        half[5] = new Vector2(-SideX(aboveY), aboveY);
        half[6] = new Vector2(-SideX(belowY), belowY);
        half[7] = new Vector2(-gb, baseY);

        var r0x = hw - r;
        var r0y = deck - g.Crown(r0x, hw);
        // A quarter circle in steps of 22.5°, from the flat deck at point 8 to the vertical flank
        // at point 12. Point 10, at 45°, is where the top chart hands over to the side chart.
        for (var j = 0; j < 5; j++)
        {
            var theta = j * MathF.PI / 8f;
            half[8 + j] = new Vector2(-(r0x + (r * MathF.Sin(theta))), r0y - r + (r * MathF.Cos(theta)));
        }

        var flankTop = r0y - r;
        // Keeps at least 0.05 of flank below the shoulder even where a wheel arch cuts high, so
        // the points stay in order from top to bottom.
        var bottom = MathF.Min(g.Bottom(probe), flankTop - 0.05f);
        var inner = hw - g.WellWidth;
        half[13] = new Vector2(-hw, bottom + (0.4f * (flankTop - bottom)));
        half[14] = new Vector2(-(hw - g.Tuck), bottom);
        // Points 15 and 16 share one x and differ only in height, which makes the well's inner
        // wall. Where the underside is at sill height they coincide and the wall vanishes.
        half[15] = new Vector2(-inner, bottom);
        half[16] = new Vector2(-inner, s.SillHeight);
        half[17] = new Vector2(0f, s.SillHeight);

        var loop = new Vector3[LoopCount];
        for (var p = 0; p < LoopCount; p++)
        {
            // Points 18 to 33 reuse half points 16 down to 1 with x negated, so the centre points
            // 0 and 17 are not doubled.
            var k = p < HalfCount ? p : LoopCount - p;
            var q = half[k];
            loop[p] = new Vector3(p < HalfCount ? q.X : -q.X, q.Y, z);
        }

        return loop;
    }

    /// <summary>
    /// Side is the direction in which Section looks for the bed depth and the underside: -1 behind
    /// z, 1 ahead of it, 0 at z itself.
    /// </summary>
    private readonly record struct CarStation(float Z, int Side);

    /// <summary>
    /// The chart is part of the key because a point on a chart border needs a separate vertex, with
    /// its own UV, in each chart.
    /// </summary>
    private readonly record struct VertexKey(int Station, int Point, CarChart Chart);

    /// <summary>Working state of one build: the grid, the mesh builder and the chart bookkeeping.</summary>
    private sealed class BuildState
    {
        private readonly CarShape _shape;
        private readonly CarBodyGeometry _g;
        private readonly List<CarStation> _stations;
        private readonly Vector3[][] _grid;
        /// <summary>
        /// Left unnormalised on purpose: the length is twice the face's area, so larger faces weigh
        /// more when Vertex adds the normals up.
        /// </summary>
        private readonly Vector3[,] _faceNormals;
        private readonly bool[,] _faceUsed;
        private readonly float[][] _acrossTop;
        private readonly float[][] _acrossBottom;
        private readonly float[] _alongTop;
        private readonly float[] _alongBottom;
        /// <summary>
        /// One key can hold several vertices, since a point on a crease needs a different normal
        /// for the faces on each side.
        /// </summary>
        private readonly Dictionary<VertexKey, List<int>> _vertices = [];
        /// <summary>
        /// Loft and cap vertices with their position in the chart in metres, kept until FitCharts
        /// knows each chart's extent.
        /// </summary>
        private readonly List<(int Vertex, CarChart Chart, Vector2 Local)> _chartVertices = [];
        /// <summary>
        /// One list per submesh, in the order its triangles were accepted.
        /// </summary>
        private readonly List<CarChart>[] _triangleCharts;

        public BuildState(CarShape shape, CarBodyGeometry g, List<CarStation> stations, Vector3[][] grid)
        {
            _shape = shape;
            _g = g;
            _stations = stations;
            _grid = grid;
            Builder = new MeshBuilder(6);
            _triangleCharts = new List<CarChart>[6];
            for (var i = 0; i < _triangleCharts.Length; i++)
            {
                _triangleCharts[i] = [];
            }

            var n = stations.Count;
            _faceNormals = new Vector3[Math.Max(n - 1, 0), LoopCount];
            _faceUsed = new bool[Math.Max(n - 1, 0), LoopCount];
            for (var i = 0; i + 1 < n; i++)
            {
                var sameZ = MathF.Abs(stations[i + 1].Z - stations[i].Z) < 1e-6f;
                for (var m = 0; m < LoopCount; m++)
                {
                    var (a, b, c, d) = Corners(i, m);
                    var normal = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
                    _faceNormals[i, m] = normal;

                    // Flank faces between two stations at the same z would be slivers lying in that plane.
                    _faceUsed[i, m] = normal.LengthSquared() > 4e-14f && !(sameZ && RoleOf(m) == Role.Side);
                }
            }

            _acrossTop = new float[n][];
            _acrossBottom = new float[n][];
            for (var i = 0; i < n; i++)
            {
                (_acrossTop[i], _acrossBottom[i]) = AcrossArcs(grid[i]);
            }

            _alongTop = AlongArcs(Role.Top);
            _alongBottom = AlongArcs(Role.Bottom);
        }

        public MeshBuilder Builder { get; }

        public float[] TopAlong => _alongTop;

        public void EmitLoft()
        {
            var s = _shape;
            for (var i = 0; i + 1 < _stations.Count; i++)
            {
                var z0 = _stations[i].Z;
                var z1 = _stations[i + 1].Z;
                var h0 = _g.GreenhouseHeight(z0);
                var h1 = _g.GreenhouseHeight(z1);
                var greenhouse = h0 > 1e-4f || h1 > 1e-4f;
                for (var m = 0; m < LoopCount; m++)
                {
                    if (!_faceUsed[i, m])
                    {
                        continue;
                    }

                    var role = RoleOf(m);
                    var k = HalfIndexOfSegment(m);
                    var right = m >= 17;
                    // Normalising is sound here because the unused faces, which include those
                    // without area, were skipped above.
                    var normal = Vector3.Normalize(_faceNormals[i, m]);
                    var chart = role switch
                    {
                        Role.Side => right ? CarChart.Right : CarChart.Left,
                        Role.Bottom => CarChart.Bottom,
                        _ => CarChart.Top,
                    };
                    if (role == Role.Top)
                    {
                        // Upright glass (a van's windscreen, a cab's back) and the ends of the deck
                        // read as the car's front and back; they sit above or below everything else
                        // that faces that way, so the x–y projection stays one-to-one.
                        var cabin = greenhouse && k <= 3 && z0 >= s.RearBaseZ - 1e-4f && z1 <= s.CowlZ + 1e-4f;
                        // The chart changes when the face leans past 45°: a normal of (0, 0.6,
                        // 0.8) goes to the front chart and (0, 0.8, 0.6) stays on the top chart.
                        if ((cabin || z0 >= _g.NoseZoneStart - 1e-4f) && normal.Z > MathF.Abs(normal.Y))
                        {
                            chart = CarChart.Front;
                        }
                        else if ((cabin || z1 <= _g.TailZoneEnd + 1e-4f) && normal.Z < -MathF.Abs(normal.Y))
                        {
                            chart = CarChart.Back;
                        }
                    }

                    var glass = false;
                    if (greenhouse && k <= 1)
                    {
                        // Segments 0 and 1 end at the pillar's inner edge, so the pillars stay
                        // painted. A face must lie wholly between the window's limits, which is
                        // why those limits are pinned as stations.
                        glass = (z0 >= s.RoofFrontZ - 1e-4f && z1 <= s.CowlZ + 1e-4f)
                            || (s.RearWindow && z0 >= s.RearBaseZ - 1e-4f && z1 <= s.RoofRearZ + 1e-4f);
                    }
                    else if (greenhouse && k == 5)
                    {
                        foreach (var w in s.SideWindows)
                        {
                            glass |= z0 >= w.RearZ - 1e-4f && z1 <= w.FrontZ + 1e-4f;
                        }
                    }

                    var p0 = m;
                    var p1 = (m + 1) % LoopCount;
                    // The same corner order as Corners, so the triangles wind the way the stored
                    // normal points and are split along the same diagonal, a to c.
                    var a = Vertex(i, p0, chart, i, m);
                    var b = Vertex(i, p1, chart, i, m);
                    var c = Vertex(i + 1, p1, chart, i, m);
                    var d = Vertex(i + 1, p0, chart, i, m);
                    var submesh = glass ? CarSubmesh.Glass : CarSubmesh.Body;
                    AddTriangle(submesh, chart, a, b, c);
                    AddTriangle(submesh, chart, a, c, d);
                }
            }
        }

        /// <summary>Flat end face from the first or last section.</summary>
        public void EmitCap(bool front)
        {
            var i = front ? _stations.Count - 1 : 0;
            var chart = front ? CarChart.Front : CarChart.Back;
            var normal = front ? Vector3.UnitZ : -Vector3.UnitZ;
            var ids = new int[LoopCount];
            for (var p = 0; p < LoopCount; p++)
            {
                // Goes to NewVertex directly, so the cap shares no vertices with the loft and its
                // rim shades as a hard edge.
                ids[p] = NewVertex(_grid[i][p], normal, chart, Local(chart, i, p));
            }

            Span<Vector2> outline = stackalloc Vector2[LoopCount];
            for (var p = 0; p < LoopCount; p++)
            {
                outline[p] = new Vector2(_grid[i][p].X, _grid[i][p].Y);
            }

            var tris = PolygonTriangulator.Triangulate(outline);
            Builder.Submesh = (int)CarSubmesh.Body;
            for (var t = 0; t < tris.Count; t += 3)
            {
                // Takes the facing from the normal, since one outline order serves both ends
                // though they look in opposite directions. A triangle that is refused gets no
                // chart entry, which keeps the numbering aligned.
                if (Builder.AddTriangleFacing(ids[tris[t]], ids[tris[t + 1]], ids[tris[t + 2]], normal))
                {
                    _triangleCharts[(int)CarSubmesh.Body].Add(chart);
                }
            }
        }

        /// <summary>Scales every chart uniformly into its region and writes the final UVs.</summary>
        public CarUvLayout FitCharts()
        {
            var min = new Vector2[CarUvLayout.ChartCount];
            var max = new Vector2[CarUvLayout.ChartCount];
            for (var c = 0; c < CarUvLayout.ChartCount; c++)
            {
                min[c] = new Vector2(float.MaxValue);
                max[c] = new Vector2(float.MinValue);
            }

            foreach (var (_, chart, local) in _chartVertices)
            {
                min[(int)chart] = Vector2.Min(min[(int)chart], local);
                max[(int)chart] = Vector2.Max(max[(int)chart], local);
            }

            var charts = new CarUvChart[CarUvLayout.ChartCount];
            for (var c = 0; c < CarUvLayout.ChartCount; c++)
            {
                var chart = (CarChart)c;
                var region = CarUvLayout.RegionOf(chart);
                // A chart without vertices still has its starting minimum above its maximum, so it
                // gets the whole region and a scale of 1 instead of a meaningless size.
                if (min[c].X > max[c].X || chart == CarChart.Parts)
                {
                    charts[c] = new CarUvChart(chart, region, region, Vector2.Zero, Vector2.One, 1f);
                    continue;
                }

                var size = Vector2.Max(max[c] - min[c], new Vector2(1e-3f));
                // One scale for both directions keeps artwork undistorted. A chart of 4 × 1 in a
                // region of 0.5 × 0.25 gets min(0.125, 0.25) = 0.125, fills 0.5 × 0.125 and is
                // centred in the height left over.
                var scale = MathF.Min(region.Width / size.X, region.Height / size.Y);
                var used = size * scale;
                var origin = region.Center - (used * 0.5f);
                charts[c] = new CarUvChart(chart, region, new UvRect(origin.X, origin.Y, used.X, used.Y), min[c], size, scale);
            }

            foreach (var (vertex, chart, local) in _chartVertices)
            {
                Builder.SetUV(vertex, charts[(int)chart].ToUv(local));
            }

            return new CarUvLayout(charts);
        }

        public (Vector3[] Head, Vector3[] Tail) EmitLightsAndTrim()
        {
            var s = _shape;
            var g = _g;
            // The inset keeps part UVs 0.01 away from the region's edge and so from the
            // neighbouring charts.
            var parts = CarUvLayout.RegionOf(CarChart.Parts).Inset(0.01f);
            var head = new List<Vector3>();
            var tail = new List<Vector3>();
            for (var side = -1; side <= 1; side += 2)
            {
                var (hp, hn) = EndSurface(side, s.HeadlightHeight, s.HeadlightInset, s.HeadlightSize.X, front: true);
                // The box is 0.05 deep and its centre lies 0.012 under the surface, so the lens
                // stands 0.013 proud and the rest is sunk into the body.
                AddPart(CarSubmesh.HeadLights, hp - (hn * 0.012f), new Vector3(s.HeadlightSize.X, s.HeadlightSize.Y, 0.05f), Facing(hn), parts);
                head.Add(hp);
                var (tp, tn) = EndSurface(side, s.TaillightHeight, s.TaillightInset, s.TaillightSize.X, front: false);
                AddPart(CarSubmesh.TailLights, tp - (tn * 0.012f), new Vector3(s.TaillightSize.X, s.TaillightSize.Y, 0.05f), Facing(tn), parts);
                tail.Add(tp);

                // Door mirror on a short stalk off the greenhouse base.
                var mz = s.CowlZ - 0.16f;
                // The same limits as the greenhouse base in Section, so the mirror stays attached
                // when the shape gets wider or narrower. The stalk spans mx − 0.01 to mx + 0.05
                // and the mirror starts at mx + 0.025, so the two overlap.
                var mx = MathF.Min(g.BaseHalfWidth(mz) - s.GreenhouseInset, g.HalfWidth(mz) - s.ShoulderRadius - 0.02f);
                var my = g.Deck(mz) + 0.1f;
                AddPart(CarSubmesh.Trim, new Vector3(side * (mx + 0.09f), my, mz), new Vector3(0.13f, 0.09f, 0.1f), Quaternion.Identity, parts);
                AddPart(CarSubmesh.Trim, new Vector3(side * (mx + 0.02f), my - 0.02f, mz), new Vector3(0.06f, 0.03f, 0.05f), Quaternion.Identity, parts);

                if (s.MudFlaps)
                {
                    var flapX = side * (g.HalfWidth(s.RearAxleZ) - (s.WheelWidth * 0.5f) - 0.02f);
                    var flapZ = s.RearAxleZ - s.ArchRadius - 0.03f;
                    // Centre and height together put the lower edge at 0.09 and the upper edge
                    // 0.03 above the sill, whatever the sill height is.
                    AddPart(CarSubmesh.Trim, new Vector3(flapX, (s.SillHeight * 0.5f) + 0.06f, flapZ), new Vector3(s.WheelWidth + 0.02f, s.SillHeight - 0.06f, 0.012f), Quaternion.Identity, parts);
                    var frontFlapZ = s.FrontAxleZ - s.ArchRadius - 0.03f;
                    var frontFlapX = side * (g.HalfWidth(s.FrontAxleZ) - (s.WheelWidth * 0.5f) - 0.02f);
                    AddPart(CarSubmesh.Trim, new Vector3(frontFlapX, (s.SillHeight * 0.5f) + 0.06f, frontFlapZ), new Vector3(s.WheelWidth + 0.02f, s.SillHeight - 0.06f, 0.012f), Quaternion.Identity, parts);
                }
            }

            var rearDeckZ = s.RearZ + 0.12f;
            var rearHalf = MathF.Min(g.BaseHalfWidth(rearDeckZ) - s.GreenhouseInset, g.HalfWidth(rearDeckZ) - 0.1f);
            switch (s.Spoiler)
            {
                case CarSpoiler.Lip:
                    {
                        var y = g.Deck(rearDeckZ);
                        AddPart(CarSubmesh.Trim, new Vector3(0f, y + 0.02f, rearDeckZ), new Vector3(2f * rearHalf, 0.035f, 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), parts);
                        break;
                    }

                case CarSpoiler.Wing:
                    {
                        var wingZ = s.RearZ + 0.2f;
                        var y = g.Deck(wingZ);
                        var span = 2f * (g.HalfWidth(wingZ) - 0.06f);
                        var top = y + 0.24f;
                        for (var side = -1; side <= 1; side += 2)
                        {
                            // The posts reach 0.02 below the deck and 0.02 above top, where the
                            // blade is centred, so no gap shows at either end.
                            AddPart(CarSubmesh.Trim, new Vector3(side * 0.42f, (y + top) * 0.5f, wingZ), new Vector3(0.04f, top - y + 0.04f, 0.12f), Quaternion.Identity, parts);
                            AddPart(CarSubmesh.Trim, new Vector3(side * span * 0.5f, top + 0.02f, wingZ - 0.02f), new Vector3(0.02f, 0.14f, 0.32f), Quaternion.Identity, parts);
                        }

                        AddPart(CarSubmesh.Trim, new Vector3(0f, top + 0.02f, wingZ - 0.02f), new Vector3(span, 0.035f, 0.28f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), parts);
                        break;
                    }
            }

            if (s.HoodScoop)
            {
                var z = float.Lerp(s.CowlZ, g.NoseZoneStart, 0.45f);
                AddPart(CarSubmesh.Trim, new Vector3(0f, g.Deck(z) + 0.03f, z), new Vector3(0.5f, 0.1f, 0.6f), Quaternion.Identity, parts);
            }

            if (s.RoofScoop)
            {
                var z = s.RoofFrontZ - 0.3f;
                AddPart(CarSubmesh.Trim, new Vector3(0f, g.Deck(z) + g.GreenhouseHeight(z) + 0.02f, z), new Vector3(0.32f, 0.07f, 0.36f), Quaternion.Identity, parts);
            }

            if (s.FrontSplitter)
            {
                var z = s.FrontZ - 0.1f;
                // Reaches from 0.19 behind the nose to 0.07 ahead of it.
                AddPart(CarSubmesh.Trim, new Vector3(0f, s.SillHeight - 0.01f, z + 0.04f), new Vector3(2f * (g.HalfWidth(s.FrontZ) + 0.02f), 0.025f, 0.26f), Quaternion.Identity, parts);
            }

            if (s.ChromeBumpers)
            {
                var y = s.SillHeight + 0.1f;
                AddPart(CarSubmesh.Chrome, new Vector3(0f, y, s.FrontZ + 0.01f), new Vector3(2f * (g.HalfWidth(s.FrontZ) + 0.04f), 0.12f, 0.1f), Quaternion.Identity, parts);
                AddPart(CarSubmesh.Chrome, new Vector3(0f, y, s.RearZ - 0.01f), new Vector3(2f * (g.HalfWidth(s.RearZ) + 0.04f), 0.12f, 0.1f), Quaternion.Identity, parts);
            }

            for (var e = 0; e < s.Exhausts; e++)
            {
                var x = s.Exhausts == 1 ? -0.45f : (e == 0 ? -0.5f : 0.5f);
                var y = s.SillHeight + 0.03f;
                Builder.Submesh = (int)CarSubmesh.Chrome;
                // The cylinder's triangle count is measured, not assumed, so the chart entries
                // still match if its side count changes.
                var before = Builder.TriangleCount;
                Builder.AddCylinder(new Vector3(x, y, s.RearZ + 0.1f), new Vector3(x, y, s.RearZ - 0.06f), 0.04f, 0.045f, 10, parts);
                RecordParts(CarSubmesh.Chrome, Builder.TriangleCount - before);
            }

            return (head.ToArray(), tail.ToArray());
        }

        public CarChart[][] TriangleChartArrays()
        {
            var result = new CarChart[_triangleCharts.Length][];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = _triangleCharts[i].ToArray();
            }

            return result;
        }

        private (Vector3 A, Vector3 B, Vector3 C, Vector3 D) Corners(int i, int m)
        {
            var p1 = (m + 1) % LoopCount;
            // Loops run from the top centre towards −x and the second pair of corners lies further
            // forward, so the cross products point out of the body: on the roof, (−1, 0, 0) × (0,
            // 0, 1) = (0, 1, 0).
            return (_grid[i][m], _grid[i][p1], _grid[i + 1][p1], _grid[i + 1][m]);
        }

        private void AddTriangle(CarSubmesh submesh, CarChart chart, int a, int b, int c)
        {
            Builder.Submesh = (int)submesh;
            // The builder can refuse a triangle; recording a chart for it anyway would shift the
            // entries of all later triangles in the submesh.
            if (Builder.AddTriangle(a, b, c))
            {
                _triangleCharts[(int)submesh].Add(chart);
            }
        }

        private void AddPart(CarSubmesh submesh, Vector3 center, Vector3 size, Quaternion rotation, UvRect uv)
        {
            Builder.Submesh = (int)submesh;
            var before = Builder.TriangleCount;
            Builder.AddBox(center, size, rotation, uv);
            RecordParts(submesh, Builder.TriangleCount - before);
        }

        private void RecordParts(CarSubmesh submesh, int triangles)
        {
            for (var t = 0; t < triangles; t++)
            {
                _triangleCharts[(int)submesh].Add(CarChart.Parts);
            }
        }

        /// <summary>
        /// The loft vertex of grid point (i, p) for face (face, m) in <paramref name="chart"/>: its normal
        /// averages the neighbouring faces that bend less than 40° from this one, so the rounded
        /// shoulder shades smoothly while the roof edge and the floor stay crisp.
        /// </summary>
        private int Vertex(int i, int p, CarChart chart, int face, int m)
        {
            var own = Vector3.Normalize(_faceNormals[face, m]);
            var sum = Vector3.Zero;
            var before = (p + LoopCount - 1) % LoopCount;
            // Up to four faces meet at a grid point: two segments in the row behind it and two in
            // the row ahead. At the first and last station one row is missing.
            for (var fi = i - 1; fi <= i; fi++)
            {
                if (fi < 0 || fi + 1 >= _stations.Count)
                {
                    continue;
                }

                AddIfSmooth(fi, before);
                AddIfSmooth(fi, p);
            }

            void AddIfSmooth(int fi, int fm)
            {
                if (!_faceUsed[fi, fm])
                {
                    return;
                }

                var fn = _faceNormals[fi, fm];
                if (Vector3.Dot(Vector3.Normalize(fn), own) >= SmoothCos)
                {
                    sum += fn;
                }
            }

            var normal = MeshBuilder.SafeNormalize(sum, own);
            var key = new VertexKey(i, p, chart);
            if (!_vertices.TryGetValue(key, out var list))
            {
                list = [];
                _vertices[key] = list;
            }

            foreach (var candidate in list)
            {
                // Reuses a vertex whose normal is within about 1.8°, so rounding differences
                // between faces don't split a smooth surface.
                if (Vector3.Dot(Builder.GetNormal(candidate), normal) > 0.9995f)
                {
                    return candidate;
                }
            }

            var id = NewVertex(_grid[i][p], normal, chart, Local(chart, i, p));
            list.Add(id);
            return id;
        }

        private int NewVertex(Vector3 position, Vector3 normal, CarChart chart, Vector2 local)
        {
            var id = Builder.AddVertex(position, normal, Vector2.Zero, Color.White);
            _chartVertices.Add((id, chart, local));
            return id;
        }

        /// <summary>A grid point's coordinates in a chart's own metres (see <see cref="CarChart"/>).</summary>
        private Vector2 Local(CarChart chart, int i, int p)
        {
            // Side charts measure from the rear end. The front chart negates x because someone
            // facing the nose sees the car's right half on their left; the back chart needs no
            // such turn.
            var q = _grid[i][p];
            return chart switch
            {
                CarChart.Left or CarChart.Right => new Vector2(q.Z - _shape.RearZ, q.Y),
                CarChart.Top => new Vector2(_acrossTop[i][p], _alongTop[i]),
                CarChart.Bottom => new Vector2(_acrossBottom[i][p], _alongBottom[i]),
                CarChart.Front => new Vector2(-q.X, q.Y),
                CarChart.Back => new Vector2(q.X, q.Y),
                _ => Vector2.Zero,
            };
        }

        /// <summary>
        /// Signed distances across a section along its top (from the top centre) and its underside
        /// (from the bottom centre), counting only segments of that role.
        /// </summary>
        private static (float[] Top, float[] Bottom) AcrossArcs(Vector3[] loop)
        {
            var top = new float[LoopCount];
            var bottom = new float[LoopCount];
            var half = new float[HalfCount];
            var arc = 0f;
            for (var k = 0; k + 1 < HalfCount; k++)
            {
                if (HalfRoles[k] == Role.Top)
                {
                    arc += Vector3.Distance(loop[k], loop[k + 1]);
                }

                // Segments of other roles add nothing, so the shoulder strip carries on from the
                // roof edge's distance and the greenhouse side leaves no gap in the top chart.
                half[k + 1] = arc;
            }

            for (var p = 0; p < LoopCount; p++)
            {
                var k = p < HalfCount ? p : LoopCount - p;
                // Negative on the left half. The bottom chart below uses the opposite signs, as
                // the car's sides swap when it is seen from underneath.
                top[p] = IsRightHalf(p) ? half[k] : -half[k];
            }

            arc = 0f;
            var halfBottom = new float[HalfCount];
            for (var k = HalfCount - 1; k > 0; k--)
            {
                if (HalfRoles[k - 1] == Role.Bottom)
                {
                    arc += Vector3.Distance(loop[k], loop[k - 1]);
                }

                halfBottom[k - 1] = arc;
            }

            for (var p = 0; p < LoopCount; p++)
            {
                var k = p < HalfCount ? p : LoopCount - p;
                bottom[p] = IsRightHalf(p) ? -halfBottom[k] : halfBottom[k];
            }

            return (top, bottom);
        }

        /// <summary>
        /// Distance along the car for the unrolled charts: each station step counts the longest move
        /// of any point of that role, so a step that only moves part of the surface (a bed wall, an
        /// arch wall) still gets room in the chart.
        /// </summary>
        private float[] AlongArcs(Role role)
        {
            var n = _stations.Count;
            var along = new float[n];
            for (var i = 1; i < n; i++)
            {
                var step = 0f;
                for (var m = 0; m < LoopCount; m++)
                {
                    if (RoleOf(m) != role)
                    {
                        continue;
                    }

                    // Both end points of a segment are measured, as the border points of a role
                    // also belong to a neighbour with another role. Where a bed wall drops 0.4 at
                    // a single z, the step is 0.4 though z hasn't moved.
                    step = MathF.Max(step, Vector3.Distance(_grid[i][m], _grid[i - 1][m]));
                    var next = (m + 1) % LoopCount;
                    step = MathF.Max(step, Vector3.Distance(_grid[i][next], _grid[i - 1][next]));
                }

                along[i] = along[i - 1] + step;
            }

            return along;
        }

        /// <summary>
        /// Point and outward normal on the nose (or tail) at height y, with a lens of the given
        /// width inset from the flank: on the flat end face when it reaches that high, else on the
        /// sloping deck behind it.
        /// </summary>
        private (Vector3 Point, Vector3 Normal) EndSurface(int side, float y, float inset, float width, bool front)
        {
            var g = _g;
            var endZ = front ? _shape.FrontZ : _shape.RearZ;
            var dir = front ? -1f : 1f;
            // The lens follows the flank inwards as the nose narrows, but its centre stays at
            // least 0.1 from the centre line so that the left and right lights don't change
            // places.
            float X(float z) => side * MathF.Max(0.1f, g.HalfWidth(z) - _shape.ShoulderRadius - inset - (width * 0.5f));
            if (g.TopAt(X(endZ), endZ) >= y)
            {
                return (new Vector3(X(endZ), y, endZ), new Vector3(0f, 0f, -dir));
            }

            var z = endZ;
            var step = 0.004f;
            var limit = _shape.Length * 0.5f;
            // Walks from the end face towards the middle of the car until the surface reaches y,
            // and stops after half the car's length if it doesn't.
            while (MathF.Abs(z - endZ) < limit && g.TopAt(X(z), z) < y)
            {
                z += dir * step;
            }

            // Bisect between the last point below y and the first at or above it.
            var lo = z - (dir * step);
            var hi = z;
            for (var it = 0; it < 20; it++)
            {
                var mid = (lo + hi) * 0.5f;
                if (g.TopAt(X(mid), mid) >= y)
                {
                    hi = mid;
                }
                else
                {
                    lo = mid;
                }
            }

            z = hi;
            var x = X(z);
            const float e = 0.01f;
            // Slopes come from central differences over 0.01 each way. A bonnet that rises by 0.5
            // per metre towards the rear has dTdz = −0.5, so the normal is about (0, 0.89, 0.45),
            // up and forward.
            var dTdz = (g.TopAt(x, z + e) - g.TopAt(x, z - e)) / (2f * e);
            var dTdx = (g.TopAt(x + e, z) - g.TopAt(x - e, z)) / (2f * e);
            var normal = Vector3.Normalize(new Vector3(-dTdx, 1f, -dTdz));
            return (new Vector3(x, y, z), normal);
        }

        /// <summary>Rotation that turns +Z onto <paramref name="forward"/>, keeping +Y as near up as it can.</summary>
        private static Quaternion Facing(Vector3 forward)
        {
            // Close to vertical, the cross product with +Y would shrink towards zero, so +Z takes
            // its place as the reference.
            var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Normalize(Vector3.Cross(up, forward));
            up = Vector3.Cross(forward, right);
            // System.Numerics multiplies row vectors, so the rows are where +X, +Y and +Z end up.
            // A forward of +Z gives the identity.
            var m = new Matrix4x4(
                right.X, right.Y, right.Z, 0f,
                up.X, up.Y, up.Z, 0f,
                forward.X, forward.Y, forward.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }
}

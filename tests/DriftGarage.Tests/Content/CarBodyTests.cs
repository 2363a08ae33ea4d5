/*
 * Checks the geometry and the paint layout of the generated car bodies. Most tests run once per
 * shape in the fleet and fetch the body through a shared cache, so a body is built on first use
 * and then reused. The layout tests make sure that texture space and surface match: charts stay
 * apart, triangles stay in their chart, and a painted point appears in one place. The others look
 * at winding, closed surfaces, wheel clearance and differences in size between cars.
 */
using System.Numerics;
using DriftGarage.Content.Cars;

namespace DriftGarage.Tests.Content;

public class CarBodyTests
{
    /// <summary>
    /// Static, so it outlives the instance xUnit makes for each test. The bodies are shared, so a
    /// test must not change one.
    /// </summary>
    private static readonly Dictionary<string, CarBody> Bodies = [];

    /// <summary>
    /// Passes names and not shapes, which gives each car its own named test case; Body turns the
    /// name back into a shape.
    /// </summary>
    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        foreach (var shape in CarShapes.All)
        {
            data.Add(shape.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void ChartsStayInsideTheTextureAndApart(string model)
    {
        var layout = Body(model).Layout;
        var paintCharts = new[] { CarChart.Left, CarChart.Right, CarChart.Top, CarChart.Front, CarChart.Back, CarChart.Bottom };
        foreach (var chart in layout.Charts)
        {
            // Region is the space reserved for a chart and Rect the part its triangles fill.
            // Regions must lie within the 0 to 1 texture square, and each Rect within its Region
            // apart from rounding.
            Assert.True(chart.Region.X >= 0f && chart.Region.Y >= 0f && chart.Region.XMax <= 1f && chart.Region.YMax <= 1f, $"{chart.Chart} region");
            Assert.True(chart.Rect.X >= chart.Region.X - 1e-5f && chart.Rect.XMax <= chart.Region.XMax + 1e-5f
                && chart.Rect.Y >= chart.Region.Y - 1e-5f && chart.Rect.YMax <= chart.Region.YMax + 1e-5f, $"{chart.Chart} leaves its region");
            foreach (var other in layout.Charts)
            {
                if (other.Chart != chart.Chart)
                {
                    Assert.False(chart.Region.Overlaps(other.Region), $"{chart.Chart} overlaps {other.Chart}");
                }
            }
        }

        // Every paintable chart is really used, and uses its region well (uniform fit touches two sides).
        foreach (var c in paintCharts)
        {
            var chart = layout[c];
            Assert.True(chart.Rect.Width > 0.05f && chart.Rect.Height > 0.05f, $"{c} is nearly empty");
            // A uniform scale keeps proportions, so only one side can be expected to fill its
            // region; either width or height has to reach 98 percent.
            Assert.True(chart.Rect.Width > chart.Region.Width * 0.98f || chart.Rect.Height > chart.Region.Height * 0.98f, $"{c} is not fitted");
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void EveryTriangleLiesInsideTheChartItBelongsTo(string model)
    {
        var body = Body(model);
        var mesh = body.Mesh;
        var uv = mesh.UVSpan;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTrianglesSpan(s);
            var charts = body.TriangleCharts((CarSubmesh)s);
            // There is one recorded chart per triangle but three indices, hence the t / 3 below:
            // index 6 starts triangle 2.
            Assert.Equal(tris.Length / 3, charts.Count);
            for (var t = 0; t < tris.Length; t += 3)
            {
                var recorded = charts[t / 3];
                // Triangles of the Parts chart are held only to the reserved region, the others to
                // the tighter fitted rectangle.
                var rect = recorded == CarChart.Parts ? body.Layout[recorded].Region : body.Layout[recorded].Rect;
                var centroid = (uv[tris[t]] + uv[tris[t + 1]] + uv[tris[t + 2]]) / 3f;
                // The lookup uses the centroid because it lies inside the triangle, whereas a
                // corner may sit right on a chart's border.
                Assert.Equal(recorded, body.Layout.ChartAt(centroid));
                for (var k = 0; k < 3; k++)
                {
                    Assert.True(rect.Contains(uv[tris[t + k]], 1e-4f), $"{model} submesh {s} triangle {t / 3} leaves {recorded}: {uv[tris[t + k]]}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void EachChartFacesItsSideOfTheCar(string model)
    {
        var body = Body(model);
        var mesh = body.Mesh;
        // Bottom and Parts have no entry, so their triangles are skipped in the loop below.
        var expected = new Dictionary<CarChart, Vector3>
        {
            [CarChart.Left] = -Vector3.UnitX,
            [CarChart.Right] = Vector3.UnitX,
            [CarChart.Top] = Vector3.UnitY,
            [CarChart.Front] = Vector3.UnitZ,
            [CarChart.Back] = -Vector3.UnitZ,
        };
        var facing = new Dictionary<CarChart, float>();
        var total = new Dictionary<CarChart, float>();
        for (var s = 0; s <= (int)CarSubmesh.Glass; s++)
        {
            var tris = mesh.GetTrianglesSpan(s);
            var charts = body.TriangleCharts((CarSubmesh)s);
            for (var t = 0; t < tris.Length; t += 3)
            {
                var chart = charts[t / 3];
                if (!expected.TryGetValue(chart, out var axis))
                {
                    continue;
                }

                var face = MeshChecks.FaceNormal(mesh, tris[t], tris[t + 1], tris[t + 2]);
                // The face normal is not normalised; its length is twice the triangle's area, so
                // half of it weights each triangle by size.
                var area = face.Length() * 0.5f;
                var dot = Vector3.Dot(Vector3.Normalize(face), axis);
                // Allows a triangle to tilt just past edge-on, to about 93 degrees from the
                // chart's axis, but not to face away from it.
                Assert.True(dot > -0.05f, $"{model} {chart} triangle {t / 3} faces the opposite way ({dot:F2})");
                total[chart] = total.GetValueOrDefault(chart) + area;
                // A dot product above 0.5 means within 60 degrees of the axis. Only that area
                // counts as facing the chart's way.
                if (dot > 0.5f)
                {
                    facing[chart] = facing.GetValueOrDefault(chart) + area;
                }
            }
        }

        foreach (var chart in expected.Keys)
        {
            // The top chart also carries a pickup bed's walls; everything else is nearly pure.
            var share = facing.GetValueOrDefault(chart) / total[chart];
            // A chart with no triangles at all fails too, because its total is missing from the
            // dictionary.
            Assert.True(share > (chart == CarChart.Top ? 0.75f : 0.85f), $"{model}: only {share:P0} of {chart} faces its way");
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void PaintAtAnyChartPointLandsOnOneSpotOfTheBody(string model)
    {
        // A texel painted in a chart must show up in one place only: no two body triangles share UV area.
        var body = Body(model);
        var mesh = body.Mesh;
        var uv = mesh.UVSpan;
        var tris = mesh.GetTrianglesSpan((int)CarSubmesh.Body);
        const int grid = 160;
        // Testing every sample against every triangle would be slow, so each triangle is filed
        // under all grid cells its bounding box touches. A sample then needs only the list of its
        // own cell.
        var buckets = new List<int>[grid * grid];
        for (var t = 0; t < tris.Length; t += 3)
        {
            var a = uv[tris[t]];
            var b = uv[tris[t + 1]];
            var c = uv[tris[t + 2]];
            var min = Vector2.Min(a, Vector2.Min(b, c));
            var max = Vector2.Max(a, Vector2.Max(b, c));
            // A coordinate of exactly 1 would give row 160, one past the end, so the range is cut
            // off at 159.
            for (var y = (int)(min.Y * grid); y <= Math.Min(grid - 1, (int)(max.Y * grid)); y++)
            {
                for (var x = (int)(min.X * grid); x <= Math.Min(grid - 1, (int)(max.X * grid)); x++)
                {
                    (buckets[(y * grid) + x] ??= []).Add(t);
                }
            }
        }

        var covered = 0;
        const int samples = 640;
        for (var sy = 0; sy < samples; sy++)
        {
            for (var sx = 0; sx < samples; sx++)
            {
                // The offsets put each sample inside its step, so coordinates stay below 1 and the
                // cell index stays in range. With 640 samples over 160 cells, sx = 5 gives x =
                // 5.37 / 640, which falls in column 1.
                var p = new Vector2((sx + 0.37f) / samples, (sy + 0.61f) / samples);
                var list = buckets[((int)(p.Y * grid) * grid) + (int)(p.X * grid)];
                // No triangle's box touches this cell, so the sample is unpainted texture and
                // needs no check.
                if (list is null)
                {
                    continue;
                }

                var hits = 0;
                foreach (var t in list)
                {
                    if (MeshChecks.Contains(uv[tris[t]], uv[tris[t + 1]], uv[tris[t + 2]], p, 1e-5f))
                    {
                        hits++;
                    }
                }

                Assert.True(hits <= 1, $"{model}: texture point {p} is painted onto {hits} body triangles");
                covered += hits;
            }
        }

        // Without this floor of 81920 hits out of 409600 samples, an empty or shrunken layout
        // would pass the overlap check.
        Assert.True(covered > samples * samples / 5, $"{model}: the body covers only {covered} sample texels");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void WindingAgreesWithNormalsAndTheSurfaceIsClosed(string model)
    {
        var mesh = Body(model).Mesh;
        Assert.True(MeshChecks.AllFinite(mesh));
        Assert.Empty(MeshChecks.WindingDisagreements(mesh));
        // Closure is checked from HeadLights to the last submesh, so the order of the enum matters
        // here. In a closed surface each directed edge is matched by a neighbour running the other
        // way; a leftover edge means a hole or a flipped triangle.
        for (var s = (int)CarSubmesh.HeadLights; s < mesh.SubMeshCount; s++)
        {
            Assert.Equal(0, MeshChecks.UnmatchedDirectedEdges(mesh, s));
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void WheelsSitInTheArchesWithoutTouchingTheBody(string model)
    {
        var body = Body(model);
        var w = body.Wheels;
        var mesh = body.Mesh;
        Assert.InRange(body.TriangleCount, 1000, 6000);
        for (var i = 0; i < CarWheelLayout.Count; i++)
        {
            var hub = w.GetPosition(i);
            // A hub exactly one radius above zero puts the bottom of the tyre at height 0.
            Assert.Equal(w.WheelRadius, hub.Y);
            Assert.Equal(CarWheelLayout.IsLeft(i), hub.X < 0f);
            // Half the tyre's width is added to reach its outer face. The absolute value lets left
            // wheels be compared with the same positive limit.
            Assert.True(MathF.Abs(hub.X) + (w.WheelWidth * 0.5f) <= body.Bounds.Max.X + 1e-3f, "tyre sticks out of the body");
            foreach (var v in mesh.VerticesSpan)
            {
                // The axle runs along X, so the distance from it is measured in the Y and Z plane.
                // A vertex is inside the tyre only if it is also within half the width along X; 5
                // thousandths of the radius are left as slack.
                var radial = new Vector2(v.Y - hub.Y, v.Z - hub.Z).Length();
                var inTyre = radial < w.WheelRadius - 0.005f && MathF.Abs(v.X - hub.X) < w.WheelWidth * 0.5f;
                Assert.False(inTyre, $"{model} wheel {i}: body vertex {v} is inside the tyre");
            }
        }
    }

    [Fact]
    public void TheFleetHasAtLeastFiveDistinctCars()
    {
        var shapes = CarShapes.All;
        Assert.True(shapes.Count >= 5);
        Assert.Equal(shapes.Count, shapes.Select(s => s.Name).Distinct().Count());
        for (var i = 0; i < shapes.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a car with itself.
            for (var j = i + 1; j < shapes.Count; j++)
            {
                var a = Body(shapes[i].Name).Dimensions;
                var b = Body(shapes[j].Name).Dimensions;
                var diff = Vector3.Abs(a - b);
                // A difference of more than 0.05 along any one axis is enough to tell two cars
                // apart.
                Assert.True(MathF.Max(diff.X, MathF.Max(diff.Y, diff.Z)) > 0.05f, $"{shapes[i].Name} and {shapes[j].Name} are the same size");
            }
        }

        Assert.Same(CarShapes.Pickup, CarShapes.Find("pickup"));
        Assert.Null(CarShapes.Find("Tractor"));
    }

    internal static CarBody Body(string model)
    {
        // The lock covers both lookup and build, so callers on different threads cannot build the
        // same car twice or damage the dictionary. The name must belong to a known shape, since
        // Find returns null for others.
        lock (Bodies)
        {
            if (!Bodies.TryGetValue(model, out var body))
            {
                body = CarBodyBuilder.Build(CarShapes.Find(model)!);
                Bodies[model] = body;
            }

            return body;
        }
    }
}

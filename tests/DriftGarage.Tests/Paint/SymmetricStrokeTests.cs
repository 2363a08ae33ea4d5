/*
 * Paints on panels with the pointer tool in a PaintWorld and reads the result back from the canvas
 * texels. A typical test makes a white canvas, hangs it on a split or plain panel, sets up a
 * brush, then calls Hold or Drag with points from OnScreen. LeftUv and RightUv both build the
 * split mesh and predict where paint must land, so a change to a chart moves mesh and expectation
 * together. On the split panel one unit of x is 0.2 of the texture: 51.2 texels on a 256 canvas,
 * 204.8 on a 1024 one.
 */
using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

/// <summary>
/// The pointer painter's strokes on a panel split at x = 0 into two halves with charts of their
/// own: the left half's chart is fixed, the right half's laid out in one of several ways. Stamps
/// mirrored across x = 0, the bleed at the charts' edges, and fast strokes.
/// </summary>
public sealed class SymmetricStrokeTests : IDisposable
{
    /// <summary>
    /// Shared by the panels and OnScreen: a point projected at another depth would miss the
    /// intended spot on the surface.
    /// </summary>
    private const float Depth = 4f;
    private static readonly Color32 White = new(255, 255, 255, 255);
    private readonly PaintWorld _world = new();

    public enum RightChart
    {
        /// <summary>u runs from the centre outwards on both halves, as on the car's flanks.</summary>
        MirrorImage,

        /// <summary>u runs along +x on both halves.</summary>
        SameWay,

        /// <summary>The right half's chart is turned a quarter: u runs up, v along +x.</summary>
        QuarterTurn,
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(RightChart.MirrorImage)]
    [InlineData(RightChart.SameWay)]
    [InlineData(RightChart.QuarterTurn)]
    public void AMirroredDecalIsTheMirrorImageOfTheStampOnTheOtherHalf(RightChart layout)
    {
        // The press at x = -0.5 lands near texel 38, and the 24-texel stamp reaches about 12 to
        // each side, which keeps it inside the left chart (texels 12.8 to 64) and off the seam.
        var texture = Canvas(256);
        SplitPanel(layout, texture);
        var tool = PaintWorld.Pointer();
        tool.Mirror = true;
        tool.Brush = new Vello_Brush { Size = new Vector2(24f, 24f), Color = new Color(1f, 0f, 0f, 1f), Shape = Flag() };

        _world.Hold(OnScreen(-0.5f, 0.1f));

        // Every texel of the left stamp, carried through the surface: its point mirrored, then
        // looked up in the right half's own chart. Only texels whose neighbours agree are compared,
        // so a half-texel difference in where the two stamps fall cannot decide.
        var painted = 0;
        var clear = 0;
        var mismatches = new List<string>();
        var left = ChartPixels(texture, LeftUv(-1f, -1f), LeftUv(0f, 1f));
        // The border texels of the chart are left out because Uniform also reads the eight
        // neighbours.
        for (var y = left.YMin + 1; y < left.YMax - 1; y++)
        {
            for (var x = left.XMin + 1; x < left.XMax - 1; x++)
            {
                if (!Uniform(texture, x, y, out var isPainted))
                {
                    continue;
                }

                // Traced for x = 38 with the mirror-image layout: the texel centre is u = 0.1504,
                // the panel point x = -0.498, its mirror x = 0.498, which maps to u = 0.6504 and
                // so to texel 166.
                var point = LeftPoint(new Vector2((x + 0.5f) / texture.Width, (y + 0.5f) / texture.Height));
                var mirrored = RightUv(layout, -point.X, point.Y);
                var there = texture.GetPixel((int)(mirrored.X * texture.Width), (int)(mirrored.Y * texture.Height));
                if ((there.G < 0.5f) != isPainted)
                {
                    mismatches.Add($"({x}, {y})");
                }

                // Both kinds of texel are counted so that an empty or fully painted canvas cannot
                // pass. Clear texels count only within 14 of paint, where a wrongly turned or
                // flipped flag would show.
                if (isPainted)
                {
                    painted++;
                }
                else if (Near(texture, x, y, 14))
                {
                    clear++;
                }
            }
        }

        Assert.True(painted > 40, $"{painted} painted texels compared");
        Assert.True(clear > 40, $"{clear} clear texels beside the decal compared");
        Assert.Empty(mismatches);
    }

    /// <summary>
    /// A stamp centred on the plane coincides with its own mirror image, so it must land once; away
    /// from the plane the mirror adds a second one on the opposite half.
    /// </summary>
    public static TheoryData<float, bool, int> CentrePlane() => new()
    {
        // x of the press, mirror switched on → stamps
        { 0f, true, 1 },
        { -0.5f, true, 2 },
        { 0.5f, true, 2 },
        { -0.5f, false, 1 },
    };

    [Theory]
    [MemberData(nameof(CentrePlane))]
    public void AStampIsRepeatedAcrossTheCentrePlaneButNotDoubledOnIt(float x, bool mirror, int expected)
    {
        var texture = Canvas(256);
        SplitPanel(RightChart.MirrorImage, texture);
        var tool = PaintWorld.Pointer();
        tool.Mirror = mirror;
        tool.Brush.Opacity = 0.5f;
        // The counter listens to a static event and unsubscribes when disposed. It counts stamps
        // into this canvas only, and Hold presses for a single frame, so the number belongs to one
        // press.
        using var stamps = PaintWorld.CountStamps(texture);

        _world.Hold(OnScreen(x, 0f));

        Assert.Equal(expected, stamps.Count);
    }

    public static TheoryData<string> ChartEdges() => new() { "left", "right" };

    [Theory]
    [MemberData(nameof(ChartEdges))]
    public void AfterAStrokeAcrossASeamTheMipmappedSampleAtEachChartsEdgeIsThePaint(string side)
    {
        // A brush narrower than the bleed's reach: stamps at a chart's edge cover only a texel or
        // two of the gutter, and the 4 × 4 texels a second mip level averages there need all four.
        var texture = Canvas(1024);
        SplitPanel(RightChart.MirrorImage, texture);
        var tool = PaintWorld.Pointer();
        tool.Brush = new Vello_Brush { Size = new Vector2(4f, 24f), Color = new Color(1f, 0f, 0f, 1f) };

        // Each move covers 0.125 units, or 25.6 texels, against a brush 4 texels wide, so the
        // painter has to fill in between frames to bring paint to the seam on both halves.
        Drag(OnScreen(-0.5f, 0f), OnScreen(0.5f, 0f), steps: 8);

        // With the mirror-image layout x = 0 is the upper u edge of both charts: u = 0.25 on the
        // left and 0.75 on the right. In the 256-texel mip these are the borders at 64 and 192, so
        // the sample also draws on the mip texel made of the four gutter columns past the edge.
        var edge = side == "left" ? LeftUv(0f, 0f) : RightUv(RightChart.MirrorImage, 0f, 0f);
        var sample = Mip(texture, level: 2).GetPixelBilinear(edge.X, edge.Y);
        Assert.True(sample.G < 0.05f && sample.R > 0.95f, $"mip 2 at the {side} chart's edge reads {sample}");
    }

    [Fact]
    public void AStampAtAChartsEdgeFillsTheGutterUpToTheReachAndTheUploadCarriesIt()
    {
        var texture = Canvas(1024);
        SplitPanel(RightChart.MirrorImage, texture);
        var tool = PaintWorld.Pointer();
        tool.Brush = new Vello_Brush { Size = new Vector2(4f, 4f), Color = new Color(1f, 0f, 0f, 1f) };
        // Must follow the canvas fill and precede the stroke: it clears the pending region, so the
        // one read at the end comes from the stamp and its bleed.
        texture.MarkUploaded();

        // 0.004 units is about 0.8 texels left of the edge. The 4-texel brush itself gets only a
        // texel or so into the gutter, and the bleed has to supply the rest.
        _world.Hold(OnScreen(-0.004f, 0f));

        var reach = Vello_SeamBleed.ReachFor(texture.Width, texture.Height);
        // Rounded, not truncated: 0.25 · 1024 is 256, but a float result a hair below it would
        // truncate to 255, which is still inside the chart.
        var gutter = (int)MathF.Round(LeftUv(0f, 0f).X * texture.Width);
        var row = (int)(LeftUv(0f, 0f).Y * texture.Height);
        var filled = Enumerable.Range(gutter, reach).Select(x => texture.GetPixel(x, row).G).ToList();
        Assert.All(filled, g => Assert.True(g < 0.05f, $"gutter texels past the edge: {string.Join(", ", filled)}"));
        // The first texel beyond the reach has to stay white, so the bleed is bounded from both
        // sides.
        Assert.True(texture.GetPixel(gutter + reach, row).G > 0.95f, "the gutter is filled no further than the reach");
        Assert.True(texture.TryGetPendingRegion(out var x0, out _, out var width, out _), "a part of the texture is pending upload");
        Assert.True(x0 + width >= gutter + reach, $"the upload ends at x = {x0 + width}, short of the filled gutter");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AFastDragPaintsAnUnbrokenLineFromThePressPoint(int frames)
    {
        var texture = Canvas(1024);
        PaintWorld.PaintablePanel("Panel", Depth, texture);
        var tool = PaintWorld.Pointer();
        tool.Brush = new Vello_Brush { Size = new Vector2(16f, 16f), Color = new Color(1f, 0f, 0f, 1f) };

        // The path is 1.6 units long, about 819 texels. In one frame the pointer jumps all of it,
        // in three frames about 273 texels at a time, far more than the 16-texel brush covers.
        Drag(OnScreen(-0.8f, 0f), OnScreen(0.8f, 0f), frames);

        // The panel's u runs 0..1 over x = -1..1; the stroke's row is v = 0.5.
        var row = texture.Height / 2;
        // x = -0.8 and 0.8 are u = 0.1 and 0.9, so every texel from 102 up to 921 has to be red,
        // whose green is 0.
        var from = (int)(0.1f * texture.Width);
        var to = (int)(0.9f * texture.Width);
        var gaps = Enumerable.Range(from, to - from).Where(x => texture.GetPixel(x, row).G > 0.1f).ToList();
        Assert.Empty(gaps);
        // 16 texels before the press point is twice the brush's half width, so paint there would
        // mean the line began too early.
        Assert.True(texture.GetPixel(from - 16, row).G > 0.9f, "nothing is painted before the press point");
    }

    [Fact]
    public void AStrokeHeldWhileTheToolIsSwitchedOffStartsAgainAtThePointerWhenItIsBackOn()
    {
        var texture = Canvas(1024);
        PaintWorld.PaintablePanel("Panel", Depth, texture);
        var tool = PaintWorld.Pointer();
        tool.Brush = new Vello_Brush { Size = new Vector2(16f, 16f), Color = new Color(1f, 0f, 0f, 1f) };
        var input = _world.Runner.Input;
        input.SetPointer(OnScreen(-0.8f, 0f));
        input.PressButton();
        _world.Runner.Step(2);

        // The button stays down throughout, so no new press tells the tool to start over. A frame
        // has to run while it is off and another after it is back on; joining the old point to the
        // new one would paint the middle of the panel.
        tool.Enabled = false;
        input.SetPointer(OnScreen(0.8f, 0f));
        _world.Runner.Step();
        tool.Enabled = true;
        _world.Runner.Step();
        input.ReleaseButton();
        _world.Runner.Step();

        var row = texture.Height / 2;
        Assert.True(texture.GetPixel((int)(0.1f * texture.Width), row).G < 0.05f, "the first press painted");
        Assert.True(texture.GetPixel((int)(0.9f * texture.Width), row).G < 0.05f, "the pointer's new place is painted");
        Assert.True(texture.GetPixel(texture.Width / 2, row).G > 0.95f, "no line joins the two");
    }

    // The left half: u = 0.05 … 0.25 over x = -1 … 0, v = 0.05 … 0.45 over y = -1 … 1.
    private static Vector2 LeftUv(float x, float y) => new(0.05f + ((x + 1f) * 0.2f), 0.05f + ((y + 1f) * 0.2f));

    /// <summary>
    /// The inverse of LeftUv, to be changed along with it: uv (0.15, 0.25) gives back (-0.5, 0).
    /// </summary>
    private static Vector2 LeftPoint(Vector2 uv) => new(((uv.X - 0.05f) / 0.2f) - 1f, ((uv.Y - 0.05f) / 0.2f) - 1f);

    // The right half (x = 0 … 1), in the upper-right quarter of the texture, with the same texel size.
    private static Vector2 RightUv(RightChart layout, float x, float y) => layout switch
    {
        RightChart.MirrorImage => new Vector2(0.55f + ((1f - x) * 0.2f), 0.55f + ((y + 1f) * 0.2f)),
        RightChart.SameWay => new Vector2(0.55f + (x * 0.2f), 0.55f + ((y + 1f) * 0.2f)),
        _ => new Vector2(0.55f + ((y + 1f) * 0.2f), 0.55f + (x * 0.2f)),
    };

    /// <summary>
    /// White has green 1 and the red brush brings it to 0, so the tests read the green channel as
    /// the measure of paint.
    /// </summary>
    private static Texture2D Canvas(int size)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: false);
        texture.Fill(White);
        return texture;
    }

    /// <summary>
    /// Hangs the texture on the two-chart panel. The paintable wakes as soon as it is added, so
    /// mesh, material and collider go on the object before it.
    /// </summary>
    private static Vello_Paintable SplitPanel(RightChart layout, Texture2D texture)
    {
        // Corners 0 to 3 form the left half and 4 to 7 the right. The two corners at x = 0 appear
        // in both sets, since a shared vertex could hold just one UV and the charts need two.
        var corners = new[] { new Vector2(-1f, -1f), new Vector2(0f, -1f), new Vector2(0f, 1f), new Vector2(-1f, 1f), new Vector2(0f, -1f), new Vector2(1f, -1f), new Vector2(1f, 1f), new Vector2(0f, 1f) };
        var mesh = new Mesh("split")
        {
            Vertices = [.. corners.Select(c => new Vector3(c, 0f))],
            UV = [.. corners.Select((c, i) => i < 4 ? LeftUv(c.X, c.Y) : RightUv(layout, c.X, c.Y))],
            Triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7],
        };
        var panel = new GameObject("Split");
        panel.Transform.Position = new Vector3(0f, 0f, Depth);
        panel.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        panel.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material { MainTexture = texture });
        panel.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        return panel.AddComponent<Vello_Paintable>(p => p.Textures = [new Vello_PaintableTexture()]);
    }

    /// <summary>A 16² flag: a thick pole on the left and a short thin arm at the bottom, the same under no turn or flip.</summary>
    private static Texture2D Flag()
    {
        // Clamped, so that sampling near the right border does not wrap round and pick up the pole
        // from the left.
        var shape = new Texture2D(16, 16, TextureFormat.Alpha8, mipChain: false) { WrapMode = TextureWrapMode.Clamp };
        var data = shape.GetRawTextureData();
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // The pole is columns 0 to 4 in all rows; the arm extends it to column 11 in rows
                // 0 to 3.
                data[(y * 16) + x] = x < 5 || (y < 4 && x < 12) ? (byte)255 : (byte)0;
            }
        }

        return shape;
    }

    private static Vector2 OnScreen(float x, float y)
    {
        var p = Camera.Main!.WorldToScreenPoint(new Vector3(x, y, Depth));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Rounds the minimum up and the maximum down, keeping texels that lie wholly in the chart; the
    /// maxima are exclusive. For v = 0.05 to 0.45 on 256 texels, 12.8 to 115.2 becomes 13 to 115.
    /// </summary>
    private static Vello_Rect ChartPixels(Texture2D texture, Vector2 min, Vector2 max) =>
        new((int)MathF.Ceiling(min.X * texture.Width), (int)(max.X * texture.Width), (int)MathF.Ceiling(min.Y * texture.Height), (int)(max.Y * texture.Height));

    /// <summary>
    /// True when the 3 × 3 block agrees on painted or clear. The centre is tested too, so a
    /// half-covered texel with green 0.3 counts as painted at first and then fails the 0.1 limit.
    /// </summary>
    private static bool Uniform(Texture2D texture, int x, int y, out bool painted)
    {
        painted = texture.GetPixel(x, y).G < 0.5f;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var g = texture.GetPixel(x + dx, y + dy).G;
                if (painted ? g > 0.1f : g < 0.9f)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Looks for paint in a square of 2 · reach + 1 texels a side. Coordinates are clamped, so near
    /// a border the edge texels are read again instead of ones outside.
    /// </summary>
    private static bool Near(Texture2D texture, int x, int y, int reach)
    {
        for (var dy = -reach; dy <= reach; dy++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                if (texture.GetPixel(Math.Clamp(x + dx, 0, texture.Width - 1), Math.Clamp(y + dy, 0, texture.Height - 1)).G < 0.5f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Mip level <paramref name="level"/> of the texture, each texel the mean of the 2^level squared texels it covers.</summary>
    private static Texture2D Mip(Texture2D texture, int level)
    {
        // Level 2 gives blocks of 4, so 1024 texels become 256. The float format keeps the means
        // from being rounded to 8 bits before they are sampled.
        var block = 1 << level;
        var mip = new Texture2D(texture.Width / block, texture.Height / block, TextureFormat.RGBAFloat, mipChain: false);
        for (var y = 0; y < mip.Height; y++)
        {
            for (var x = 0; x < mip.Width; x++)
            {
                var sum = default(Color);
                for (var j = 0; j < block; j++)
                {
                    for (var i = 0; i < block; i++)
                    {
                        sum += texture.GetPixel((x * block) + i, (y * block) + j);
                    }
                }

                mip.SetPixel(x, y, sum * (1f / (block * block)));
            }
        }

        return mip;
    }

    /// <summary>
    /// The pointer rests at the start for a frame, is pressed there for another, then moves in
    /// equal steps. The last step has i = steps and lands exactly on the end point, and a final
    /// frame sees the release.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps)
    {
        var input = _world.Runner.Input;
        input.SetPointer(from);
        _world.Runner.Step();
        input.PressButton();
        _world.Runner.Step();
        for (var i = 1; i <= steps; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / (float)steps));
            _world.Runner.Step();
        }

        input.ReleaseButton();
        _world.Runner.Step();
    }
}

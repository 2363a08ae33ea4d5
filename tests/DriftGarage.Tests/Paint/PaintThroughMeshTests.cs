using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

public class PaintThroughMeshTests
{
    [Fact]
    public void AStampThroughASegmentLandsWhereTheUvSays()
    {
        // Two panels facing −z. The front one, 2 × 1 at z = 0, maps to the chart u 0.5..1, v 0..0.5
        // of a 64 × 64 texture; the one behind it at z = 1 maps to the chart u 0..0.5, v 0.5..1.
        var front = PaintMeshes.Quad(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 1, 0), new Vector2(0.5f, 0f), new Vector2(1f, 0.5f));
        var back = PaintMeshes.Quad(new Vector3(0, 0, 1), new Vector3(2, 0, 0), new Vector3(0, 1, 0), new Vector2(0f, 0.5f), new Vector2(0.5f, 1f));
        var mesh = new Mesh("panels")
        {
            Vertices = [.. front.Vertices, .. back.Vertices],
            UV = [.. front.UV, .. back.UV],
            Triangles = [.. front.Triangles, .. back.Triangles.Select(i => i + 4)],
        };
        var tree = new Vello_Tree();
        tree.SetMesh(mesh);
        var canvas = PaintCanvas.Filled(64, 64, new Color32(255, 255, 255, 255));
        var before = canvas.Copy();
        var brush = new Vello_Brush { Size = new Vector2(4, 4), Color = Color.Red };

        // The pointer ray at (1.5, 0.25) from in front: u = 0.5 + 0.5 · 1.5 / 2 = 0.875, v = 0.5 · 0.25 = 0.125.
        var hit = tree.FindBetweenNearest(new Vector3(1.5f, 0.25f, -3f), new Vector3(1.5f, 0.25f, 3f));
        Assert.NotNull(hit);
        Assert.Equal(0.5f, hit.Distance01, 5);
        var pixel = Vello_Helper.CalculatePixelFromCoord(hit.UV1, Vector2.One, Vector2.Zero, canvas.Width, canvas.Height);
        Assert.Equal(new Vector2(56, 8), pixel);
        Assert.True(brush.Paint(canvas, Vello_Helper.CreateMatrix(pixel + brush.Offset, brush.Size, brush.Angle)));

        Assert.Equal(PaintCanvas.Block(54, 58, 6, 10), PaintCanvas.Changed(before, canvas));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)canvas.GetPixel(56, 8));

        // Every hit along the ray: the back panel at y = 0.25 maps to u = 0.375, v = 0.5 + 0.5 · 0.25.
        var all = tree.FindBetweenAll(new Vector3(1.5f, 0.25f, -3f), new Vector3(1.5f, 0.25f, 3f));
        Assert.Equal(2, all.Count);
        var backHit = all.Single(r => r.Distance01 > 0.55f);
        var backPixel = Vello_Helper.CalculatePixelFromCoord(backHit.UV1, Vector2.One, Vector2.Zero, canvas.Width, canvas.Height);
        Assert.Equal(new Vector2(24, 40), backPixel);
        tree.Clear();
    }
}

/*
 * Checks which pixels of a texture are sent to the GPU after a change, and two ways of filling a
 * texture from another image. Regions passed to ApplyRegion are gathered into one enclosing
 * rectangle until MarkUploaded clears it, and changes that touch everything turn the upload into a
 * whole one. GpuTextures.RegionBytes then cuts such a rectangle out as tightly packed rows. The
 * last tests cover scaled copies and the size limit on loading.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

/// <summary>Which part of a texture the next upload sends, and scaled copies.</summary>
public class Texture2DRegionTests
{
    /// <summary>
    /// Marks the texture as uploaded, because a new one is due for a whole upload and would hide
    /// any region.
    /// </summary>
    private static Texture2D Uploaded(int width = 32, int height = 16, TextureFormat format = TextureFormat.RGBA32)
    {
        var texture = new Texture2D(width, height, format, mipChain: false);
        texture.MarkUploaded();
        return texture;
    }

    [Fact]
    public void ANewTextureUploadsWhole() =>
        Assert.False(new Texture2D(8, 8).TryGetPendingRegion(out _, out _, out _, out _));

    /// <summary>
    /// Regions are x, y, width, height. Uniting (2, 3, 4, 5) and (10, 1, 2, 2) spans x 2 to 12 and
    /// y 1 to 8, hence (2, 1, 10, 7). Clipping (−4, 12, 10, 10) to 32 × 16 leaves x 0 to 6 and y 12
    /// to 16, hence (0, 12, 6, 4). Null stands for no partial region: either nothing changed or the
    /// whole texture is due.
    /// </summary>
    public static TheoryData<string, Action<Texture2D>, (int, int, int, int)?> Changes() => new()
    {
        { "one region", t => t.ApplyRegion(2, 3, 4, 5), (2, 3, 4, 5) },
        { "two regions unite", t => { t.ApplyRegion(2, 3, 4, 5); t.ApplyRegion(10, 1, 2, 2); }, (2, 1, 10, 7) },
        { "clipped to the texture", t => t.ApplyRegion(-4, 12, 10, 10), (0, 12, 6, 4) },
        { "an empty region changes nothing", t => t.ApplyRegion(5, 5, 0, 3), null },
        { "a pixel set before counts", t => { t.SetPixel(30, 0, Color.Red); t.ApplyRegion(0, 0, 1, 1); }, (0, 0, 31, 1) },
        { "a whole apply stays whole", t => { t.Apply(); t.ApplyRegion(0, 0, 1, 1); }, null },
        { "a fill is whole", t => { t.Fill(Color.Red); t.ApplyRegion(0, 0, 1, 1); }, null },
        { "a resize is whole", t => { t.Resize(32, 16); t.ApplyRegion(0, 0, 1, 1); }, null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheNextUploadSendsTheUnionOfTheAppliedRegions_OrAllOfIt(string what, Action<Texture2D> change, (int, int, int, int)? region)
    {
        var texture = Uploaded();
        change(texture);

        var partial = texture.TryGetPendingRegion(out var x, out var y, out var width, out var height);

        Assert.True(region.HasValue == partial, what);
        if (region is { } expected)
        {
            Assert.Equal(expected, (x, y, width, height));
            Assert.True(texture.IsDirtySinceUpload);
        }

        // The upload ends the gathering, so a later change starts from an empty region.
        texture.MarkUploaded();
        Assert.False(texture.TryGetPendingRegion(out _, out _, out _, out _));
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 4)]
    [InlineData(TextureFormat.RGB24, 3)]
    [InlineData(TextureFormat.Alpha8, 4)]
    [InlineData(TextureFormat.BGRA32, 4)]
    public void ARegionGoesUpAsItsOwnRowsInTheGpuLayout(TextureFormat format, int bytesPerPixel)
    {
        var texture = Uploaded(format: format);
        var source = new Color32(10, 20, 30, 40);
        // The two pixels are the first and the last of the 2 × 2 block read below, so a wrong row
        // stride or offset would miss one of them.
        texture.SetPixel(5, 7, source);
        texture.SetPixel(6, 8, source);

        var bytes = GpuTextures.RegionBytes(texture, 5, 7, 2, 2).ToArray();

        Assert.Equal(2 * 2 * bytesPerPixel, bytes.Length);
        // The expected value is read back from the texture, since a format may drop channels:
        // Alpha8 keeps the alpha of 40 but reads its colour as white.
        var read = (Color32)texture.GetPixel(5, 7);
        byte[] pixel = bytesPerPixel == 3 ? [read.R, read.G, read.B] : [read.R, read.G, read.B, read.A];
        Assert.Equal(pixel, bytes[..bytesPerPixel]);
        Assert.Equal(pixel, bytes[^bytesPerPixel..]);
    }

    [Fact]
    public void AScaledCopyStretchesTheSourceOverTheWholeTexture()
    {
        var source = new Texture2D(2, 1);
        source.SetPixel(0, 0, new Color(1f, 0f, 0f, 1f));
        source.SetPixel(1, 0, new Color(0f, 0f, 1f, 1f));
        var target = new Texture2D(8, 4);

        target.CopyScaledFrom(source);

        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)target.GetPixel(0, 3));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)target.GetPixel(7, 0));
        // The centre of column 4 is at 4.5 / 8 = 0.5625, or 0.625 of the way from the red texel to
        // the blue one. A linear blend gives about 96 red and 159 blue; the ranges leave room
        // around that.
        var middle = (Color32)target.GetPixel(4, 2);
        Assert.InRange(middle.R, 60, 140);
        Assert.InRange(middle.B, 100, 200);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(63, false)]
    public void AnImageLargerThanTheLimitIsRefusedBeforeDecoding(int limit, bool loads)
    {
        // The longer side is 64, so a limit of 64 still accepts the image and 63 refuses it.
        var png = new Texture2D(64, 32).EncodeToPNG();
        var texture = new Texture2D(2, 2);

        Assert.Equal(loads, texture.TryLoadImage(png, limit, out var problem));
        Assert.Equal(loads, problem is null);
        // A refused image leaves the old 2 × 2 size in place.
        Assert.Equal(loads ? 64 : 2, texture.Width);
    }
}

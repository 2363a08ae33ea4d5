/*
 * Checks the texture class on the CPU side: pixel layout, image files, sampling, formats, and the
 * bookkeeping for uploads. Pixels are stored row by row from the bottom, while PNG files start at
 * the top, so loading and encoding both flip the rows. Most tests start from Corners, whose four
 * different pixels reveal any flip or swap. Writing pixels changes memory only; Apply raises
 * AppliedVersion and marks the texture for upload, and MarkUploaded clears that mark. Failed loads
 * and resizes are logged and leave the texture as it was, whereas wrong use of pixel access
 * throws.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using StbImageSharp;
using StbImageWriteSharp;

namespace DriftGarage.Tests.Rendering;

public class Texture2DTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    /// <summary>
    /// The alpha of 128 makes this the one pixel that shows whether transparency survives a round
    /// trip.
    /// </summary>
    private static readonly Color32 Blue = new(0, 0, 255, 128);
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>2 × 2: red bottom-left, green bottom-right, blue top-left, white top-right.</summary>
    private static Texture2D Corners()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false) { Name = "corners" };
        texture.SetPixels32([Red, Green, Blue, White]);
        return texture;
    }

    [Fact]
    public void PixelIndexIsRowMajorFromTheBottomRow()
    {
        var texture = new Texture2D(2, 3);
        texture.SetPixel(1, 0, Color.Red);
        texture.SetPixel(0, 2, Color.Blue);

        var pixels = texture.GetPixels32();

        Assert.Equal(Red, pixels[1]);
        // Column 0 of row 2 in a texture 2 wide is index 2 × 2 + 0 = 4.
        Assert.Equal(new Color32(0, 0, 255, 255), pixels[4]);
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixelSpan32()[2 * texture.Width]);
    }

    [Fact]
    public void PngRoundTripKeepsPixelsAndPutsTheTopRowFirst()
    {
        var png = Corners().EncodeToPNG();

        // An independent decode shows the file as PNG stores it: top row first.
        var image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(2, image.Width);
        Assert.Equal(2, image.Height);
        // Blue and white, the top row, come first in the file, followed by red and green.
        Assert.Equal(new byte[] { 0, 0, 255, 128, 255, 255, 255, 255, 255, 0, 0, 255, 0, 255, 0, 255 }, image.Data);

        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(png));
        // Loading flips the rows back, so the order is again the one Corners was given.
        Assert.Equal([Red, Green, Blue, White], loaded.GetPixels32());
    }

    [Fact]
    public void LoadImageTakesTheImageSizeAndBecomesRgba32()
    {
        // The sides differ, so mixing up width and height would show.
        var source = new Texture2D(3, 5, TextureFormat.RGBA32);
        var span = source.GetPixelSpan32();
        for (var i = 0; i < span.Length; i++)
        {
            // Each of the 15 pixels gets its own value, up to red 140 and green 14, so a pixel in
            // the wrong place is noticed.
            span[i] = new Color32((byte)(i * 10), (byte)i, 7, 255);
        }

        var target = new Texture2D(2, 2, TextureFormat.ARGB32);
        var applied = target.AppliedVersion;

        Assert.True(target.LoadImage(source.EncodeToPNG()));

        Assert.Equal((3, 5, TextureFormat.RGBA32), (target.Width, target.Height, target.Format));
        Assert.Equal(source.GetPixels32(), target.GetPixels32());
        // A load applies itself exactly once, so the caller needs no Apply afterwards.
        Assert.Equal(applied + 1, target.AppliedVersion);
        Assert.True(target.IsDirtySinceUpload);
    }

    [Fact]
    public void LoadImageDecodesJpeg()
    {
        var rgb = new byte[8 * 8 * 3];
        for (var i = 0; i < rgb.Length; i += 3)
        {
            (rgb[i], rgb[i + 1], rgb[i + 2]) = ((byte)200, (byte)40, (byte)90);
        }

        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);
        var texture = new Texture2D(2, 2);

        Assert.True(texture.LoadImage(jpeg.ToArray()));

        Assert.Equal((8, 8), (texture.Width, texture.Height));
        // Index 27 is column 3 of row 3, inside the flat colour. JPEG is lossy, hence the ranges,
        // and has no alpha, so that reads as 255.
        var c = texture.GetPixels32()[27];
        Assert.InRange(c.R, 190, 210);
        Assert.InRange(c.G, 30, 50);
        Assert.InRange(c.B, 80, 100);
        Assert.Equal(255, c.A);
    }

    public static TheoryData<string, byte[]?> BadImages()
    {
        var png = Corners().EncodeToPNG();

        // IHDR width patched to 100000: a header that promises far more than it holds.
        var huge = (byte[])png.Clone();
        // The width is a big-endian number at byte 16, after the 8-byte signature and the chunk's
        // 4-byte length and 4-byte type: 0x000186A0 is 100000.
        huge[16] = 0x00;
        huge[17] = 0x01;
        huge[18] = 0x86;
        huge[19] = 0xA0;
        return new TheoryData<string, byte[]?>
        {
            { "null", null },
            { "empty", [] },
            { "text", "not an image at all"u8.ToArray() },
            { "truncated png", png[..(png.Length / 2)] },
            { "signature only", png[..8] },
            { "huge header", huge },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadImageDataReturnsFalseAndLeavesTheTextureAsItWas(string what, byte[]? data)
    {
        var texture = Corners();
        // The raw bytes, size, format and version are noted first, so that a load which fails
        // halfway cannot leave a trace unseen.
        var before = texture.GetRawTextureData().ToArray();
        var applied = texture.AppliedVersion;
        using var log = Log.Capture();

        Assert.False(texture.LoadImage(data), what);

        Assert.Equal((2, 2, TextureFormat.RGBA32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(before, texture.GetRawTextureData().ToArray());
        Assert.Equal(applied, texture.AppliedVersion);
        // Bad data is reported as a warning that names the texture, not as an exception.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Texture 'corners'", StringComparison.Ordinal));
    }

    // A 4 × 1 strip with red 0, 51, 153, 255 (0, 0.2, 0.6, 1).
    [Theory]
    [InlineData(TextureWrapMode.Clamp, 0.125f, 0f)]     // texel centres sample exactly
    [InlineData(TextureWrapMode.Clamp, 0.375f, 0.2f)]
    [InlineData(TextureWrapMode.Clamp, 0.875f, 1f)]
    [InlineData(TextureWrapMode.Clamp, 0.5f, 0.4f)]     // half way between texels 1 and 2
    [InlineData(TextureWrapMode.Clamp, 0f, 0f)]         // edges hold the border texel
    [InlineData(TextureWrapMode.Clamp, 1f, 1f)]
    [InlineData(TextureWrapMode.Clamp, -3f, 0f)]
    [InlineData(TextureWrapMode.Repeat, 0.125f, 0f)]
    [InlineData(TextureWrapMode.Repeat, 0f, 0.5f)]      // edges blend with the opposite side
    [InlineData(TextureWrapMode.Repeat, 1f, 0.5f)]
    [InlineData(TextureWrapMode.Repeat, 2.375f, 0.2f)]
    [InlineData(TextureWrapMode.Repeat, -0.625f, 0.2f)]
    public void BilinearSamplingAppliesTheWrapMode(TextureWrapMode wrap, float u, float expectedRed)
    {
        var strip = new Texture2D(4, 1) { WrapMode = wrap };
        strip.SetPixels32([new(0, 0, 0, 255), new(51, 0, 0, 255), new(153, 0, 0, 255), new(255, 0, 0, 255)]);

        // The place in texels is u × 4 − 0.5. For u = 0.5 that is 1.5, half of 0.2 and half of
        // 0.6, giving 0.4. With Repeat, u = 0 gives −0.5, half way between the last texel and the
        // first, hence 0.5, and −0.625 is the same as 0.375. The strip has one row, so v has no
        // influence.
        var c = strip.GetPixelBilinear(u, 0.7f);

        Assert.Equal(expectedRed, c.R, 5);
        Assert.Equal(1f, c.A, 5);
    }

    [Fact]
    public void BilinearSamplingBlendsRowsUpwards()
    {
        var texture = Corners();
        texture.WrapMode = TextureWrapMode.Clamp;

        // In a texture 2 wide, 0.25 and 0.75 are texel centres, so these samples come back
        // unblended.
        Assert.Equal((Color)Red, texture.GetPixelBilinear(0.25f, 0.25f));
        Assert.Equal((Color)Blue, texture.GetPixelBilinear(0.25f, 0.75f));
        // A v of 0.5 lies half way between the red bottom row and the blue top row.
        var middle = texture.GetPixelBilinear(0.25f, 0.5f);
        Assert.Equal(0.5f, middle.R, 5);
        Assert.Equal(0.5f, middle.B, 5);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 0.2f, 0.4f, 0.6f, 0.8f, new byte[] { 51, 102, 153, 204 })]
    [InlineData(TextureFormat.ARGB32, 0.2f, 0.4f, 0.6f, 0.8f, new byte[] { 204, 51, 102, 153 })]
    [InlineData(TextureFormat.BGRA32, 0.2f, 0.4f, 0.6f, 0.8f, new byte[] { 153, 102, 51, 204 })]
    [InlineData(TextureFormat.RGB24, 0.2f, 0.4f, 0.6f, 1f, new byte[] { 51, 102, 153 })]
    [InlineData(TextureFormat.Alpha8, 1f, 1f, 1f, 0.8f, new byte[] { 204 })]
    public void EightBitFormatsStoreTheirByteOrder(TextureFormat format, float r, float g, float b, float a, byte[] bytes)
    {
        var texture = new Texture2D(1, 1, format);

        // The same colour is written in each case; the parameters hold what the format can give
        // back. 0.2, 0.4, 0.6 and 0.8 are exactly 51, 102, 153 and 204 out of 255, so no rounding
        // gets in the way. RGB24 reads back with full alpha and Alpha8 with white.
        texture.SetPixel(0, 0, new Color(0.2f, 0.4f, 0.6f, 0.8f));

        Assert.Equal(bytes, texture.GetRawTextureData().ToArray());
        var read = texture.GetPixel(0, 0);
        Assert.Equal(new Color(r, g, b, a), read);
        Assert.Equal((Color32)new Color(r, g, b, a), texture.GetPixels32()[0]);
    }

    [Fact]
    public void FloatFormatKeepsValuesOutsideTheNominalRange()
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBAFloat);
        var hdr = new Color(1.5f, -0.25f, 0.31f, 2f);

        texture.SetPixel(0, 0, hdr);

        Assert.Equal(hdr, texture.GetPixel(0, 0));
        // Only the 8-bit view is clamped: 1.5 and 2 become 255, −0.25 becomes 0, and 0.31 × 255 =
        // 79.05 becomes 79.
        Assert.Equal(new Color32(255, 0, 79, 255), texture.GetPixels32()[0]);
    }

    [Fact]
    public void CompressedFormatRefusesPixelAccessButKeepsRawData()
    {
        var texture = new Texture2D(8, 4, TextureFormat.DXT5) { Name = "Decal" };

        Assert.False(texture.IsReadable);
        // DXT5 stores blocks of 4 × 4 pixels in 16 bytes each, and 8 × 4 pixels make 2 × 1 blocks.
        Assert.Equal(2 * 1 * 16, texture.GetRawTextureData().Length);
        // Writes are in the list as well. SetPixels32 gets the right count of 8 × 4 = 32 colours,
        // so the format is the only thing left to refuse.
        Action[] reads =
        [
            () => texture.GetPixel(0, 0),
            () => texture.SetPixel(0, 0, Color.Red),
            () => texture.GetPixels(),
            () => texture.GetPixels32(),
            () => texture.SetPixels32(new Color32[32]),
            () => texture.GetPixelBilinear(0.5f, 0.5f),
            () => texture.EncodeToPNG(),
        ];
        foreach (var read in reads)
        {
            var e = Assert.Throws<InvalidOperationException>(read);
            Assert.StartsWith("Texture 'Decal' is not readable", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void PixelCoordinatesOutsideTheTextureWrapOnReadAndAreIgnoredOnWrite()
    {
        var texture = Corners();

        // Corners leaves the wrap mode at its default, which repeats: x = −1 becomes 1, which is
        // green, and (2, 3) becomes (0, 1), which is blue.
        Assert.Equal((Color)Green, texture.GetPixel(-1, 0));
        Assert.Equal((Color)Blue, texture.GetPixel(2, 3));
        texture.WrapMode = TextureWrapMode.Clamp;
        // With Clamp the nearest edge pixel is read instead, here the bottom-left and then the
        // top-right corner.
        Assert.Equal((Color)Red, texture.GetPixel(-1, -5));
        Assert.Equal((Color)White, texture.GetPixel(9, 9));

        // Without a range check, (2, 0) would land on index 2 and (−1, 1) on index 1, overwriting
        // the blue and green pixels.
        texture.SetPixel(2, 0, Color.Black);
        texture.SetPixel(-1, 1, Color.Black);

        Assert.Equal([Red, Green, Blue, White], texture.GetPixels32());
    }

    [Fact]
    public void BlockWritesStayInsideTheBlock()
    {
        var texture = new Texture2D(4, 4);
        texture.Fill(Color.Black);

        texture.SetPixels(1, 2, 2, 2, [Color.Red, Color.Green, Color.Blue, Color.White]);

        var pixels = texture.GetPixels32();
        // The block starts at column 1 of row 2, and its colours also run from the bottom row up.
        Assert.Equal(Red, pixels[(2 * 4) + 1]);
        Assert.Equal(Green, pixels[(2 * 4) + 2]);
        Assert.Equal(new Color32(0, 0, 255, 255), pixels[(3 * 4) + 1]);
        // Of the 16 pixels 4 were written, so 12 must still be black.
        Assert.Equal(12, pixels.Count(p => p == new Color32(0, 0, 0, 255)));
        Assert.Equal([Color.Red, Color.Green], texture.GetPixels(1, 2, 2, 1));

        var before = texture.GetPixels32();
        // Columns 3 and 4 would be needed, but the last one is 3. The next call brings 15 colours
        // for 16 pixels. Both must throw before writing anything, which the comparison at the end
        // confirms.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(3, 3, 2, 1, new Color[2]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[15]));
        Assert.Equal(before, texture.GetPixels32());
    }

    [Fact]
    public void PixelSpanIsTheTextureMemory()
    {
        var texture = Corners();

        // Index 3 is the top-right pixel. The span is no copy, so the write is visible without a
        // call to set it.
        texture.GetPixelSpan32()[3] = Red;

        Assert.Equal((Color)Red, texture.GetPixel(1, 1));
        // The span needs memory laid out as Color32, which BGRA32 is not.
        Assert.Throws<InvalidOperationException>(() => new Texture2D(2, 2, TextureFormat.BGRA32).GetPixelSpan32());
    }

    [Fact]
    public void ApplyMarksTheTextureForUploadAndPixelWritesAloneDoNot()
    {
        var texture = Corners();
        texture.MarkUploaded();

        texture.SetPixel(0, 0, Color.Black);
        Assert.False(texture.IsDirtySinceUpload);

        texture.Apply(updateMipmaps: false);
        Assert.True(texture.IsDirtySinceUpload);
        Assert.False(texture.UpdateMipmapsOnUpload);
        // The count is 1 after the first Apply, so the pixel writes in Corners did not raise it.
        Assert.Equal(1, texture.AppliedVersion);

        texture.MarkUploaded();
        texture.Apply();
        // The version keeps counting across uploads; MarkUploaded resets the dirty mark, not the
        // number.
        Assert.Equal(2, texture.AppliedVersion);
        Assert.True(texture.IsDirtySinceUpload);
    }

    [Fact]
    public void ReinitializeChangesSizeAndClearsOrRefusesBadSizes()
    {
        var texture = Corners();

        Assert.True(texture.Reinitialize(3, 2, TextureFormat.RGB24, hasMipmaps: true));
        // 3 × 2 pixels of 3 bytes make 18, with no padding at the end of a row.
        Assert.Equal((3, 2, TextureFormat.RGB24, 18), (texture.Width, texture.Height, texture.Format, texture.GetRawTextureData().Length));
        // The old pixels are gone; alpha reads 255 because RGB24 stores none.
        Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));

        using var log = Log.Capture();
        // A bad size is refused with a logged error and a false result, since the texture still
        // has a usable size to keep.
        Assert.False(texture.Resize(0, 4));
        Assert.False(texture.Resize(Texture2D.MaxSize + 1, 1));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
        // A constructor has no earlier state to fall back on, so here the bad size throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 1));
    }

    [Fact]
    public void CopyIsIndependent()
    {
        var texture = Corners();
        texture.WrapMode = TextureWrapMode.Clamp;

        var copy = texture.Copy();
        // The write goes to the copy, and the original's first pixel must stay red. The copy's
        // second pixel shows that the contents were carried over.
        copy.SetPixel(0, 0, Color.Black);

        Assert.Equal("corners(Clone)", copy.Name);
        Assert.Equal(TextureWrapMode.Clamp, copy.WrapMode);
        Assert.Equal(Red, texture.GetPixels32()[0]);
        Assert.Equal(Green, copy.GetPixels32()[1]);
    }
}

/*
 * Checks that a texture sampler and the texture's own bilinear lookup give, bit for bit, the
 * colour that a plain texel-by-texel computation gives. The theory fills a texture with seeded
 * random pixels, gathers ordinary and extreme coordinates, and compares both lookups with
 * DirectBilinear on pairs drawn from that list. Two smaller tests cover the conversion of 8-bit
 * pixels to float colours and the refusal of a compressed texture. Pixels are written before the
 * sampler is built, so the result does not hang on when it reads them.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public class TextureSamplerTests
{
    public static TheoryData<TextureFormat, TextureWrapMode, int, int> Textures
    {
        get
        {
            var data = new TheoryData<TextureFormat, TextureWrapMode, int, int>();
            foreach (var format in new[] { TextureFormat.Alpha8, TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.ARGB32, TextureFormat.BGRA32, TextureFormat.RGBAFloat })
            {
                foreach (var wrap in new[] { TextureWrapMode.Repeat, TextureWrapMode.Clamp })
                {
                    // In a 1 x 1 texture both neighbours are the same texel; 7, 5 and 3 are not
                    // powers of two, so dividing by them rounds.
                    data.Add(format, wrap, 7, 5);
                    data.Add(format, wrap, 1, 1);
                    data.Add(format, wrap, 64, 3);
                }
            }

            return data;
        }
    }

    // Texture coordinates around the texture, far from it, on texel centres and edges, at the
    // edge of the int range of texel indices, and the values that are not finite.
    [Theory]
    [MemberData(nameof(Textures))]
    public void SamplesAreBitForBitTheDirectBilinearSample(TextureFormat format, TextureWrapMode wrap, int width, int height)
    {
        var texture = new Texture2D(width, height, format, mipChain: false) { WrapMode = wrap };
        // The seed comes from the case itself, so a failing case draws the same pixels and
        // coordinates when run again.
        var random = new Random((int)format * 13 + (int)wrap + width);
        if (format == TextureFormat.RGBAFloat)
        {
            var pixels = new Color[width * height];
            for (var i = 0; i < pixels.Length; i++)
            {
                // Green runs from -2 to 2 and alpha up to 1e30, so a clamp to 0..1 or another
                // order of arithmetic would change the bits.
                pixels[i] = new Color((float)random.NextDouble(), (float)((random.NextDouble() * 4) - 2), (float)random.NextDouble(), 1e30f * (float)random.NextDouble());
            }

            texture.SetPixels(pixels);
        }
        else
        {
            // The bytes go straight into the returned array and nothing loads them back, so the
            // test relies on it being the texture's own storage.
            random.NextBytes(texture.GetRawTextureData());
        }

        var coordinates = new List<float>
        {
            0f, -0f, 1f, -1f, 0.5f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e6f, -1e6f, 3e9f, -3e9f, 1e20f, -1e20f,
        };
        foreach (var size in new[] { width, height })
        {
            // For size 5, i = 2 adds the edge 0.4 (texel coordinate 1.5, an even blend) and the
            // centre 0.5 (texel coordinate 2, no blend).
            for (var i = -2; i <= size + 2; i++)
            {
                coordinates.Add(i / (float)size);
                coordinates.Add((i + 0.5f) / size);
            }

            foreach (var index in new[] { 1 << 30, int.MaxValue, (double)int.MaxValue + 2, (double)uint.MaxValue })
            {
                coordinates.Add((float)(index / size));
                coordinates.Add((float)(-index / size));
            }
        }

        for (var i = 0; i < 600; i++)
        {
            coordinates.Add((float)((random.NextDouble() * 4) - 1.5));
            coordinates.Add((float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(1, 15))));
        }

        var sampler = new TextureSampler(texture);
        foreach (var u in coordinates)
        {
            // Six partners for each u keep the work linear: a 7 x 5 texture has 1,278 coordinates
            // and so 7,668 pairs.
            for (var k = 0; k < 6; k++)
            {
                var v = coordinates[random.Next(coordinates.Count)];
                var expected = DirectBilinear(texture, u, v);
                AssertSameBits(expected, sampler.Sample(u, v), u, v);
                AssertSameBits(expected, texture.GetPixelBilinear(u, v), u, v);
            }
        }
    }

    [Fact]
    public void AnEightBitPixelReadsAsTheTextureReadsIt()
    {
        var texture = new Texture2D(256, 1, TextureFormat.RGBA32, mipChain: false);
        var bytes = texture.GetRawTextureData();
        // Each channel passes through all 256 byte values in its own order, so swapped channels
        // show: b = 40 stores 40, 215, 24 and 114.
        for (var b = 0; b < 256; b++)
        {
            (bytes[b * 4], bytes[(b * 4) + 1], bytes[(b * 4) + 2], bytes[(b * 4) + 3]) = ((byte)b, (byte)(255 - b), (byte)(b * 7), (byte)(b ^ 0x5A));
        }

        var stored = texture.GetPixels32();
        for (var b = 0; b < 256; b++)
        {
            Assert.Equal(texture.GetPixel(b, 0), TextureSampler.ToColor(stored[b]));
        }
    }

    [Fact]
    public void ACompressedTextureCannotBeSampled()
    {
        var texture = new Texture2D(8, 8, TextureFormat.DXT1) { Name = "Packed" };

        var e = Assert.Throws<InvalidOperationException>(() => new TextureSampler(texture));
        Assert.StartsWith("Texture 'Packed' is not readable", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The plain bilinear sample: texel coordinate u · size − 0.5, its floor and the next texel
    /// wrapped in double precision (repeat) or clamped, and the four texels read one by one.
    /// </summary>
    private static Color DirectBilinear(Texture2D texture, float u, float v)
    {
        var fx = (u * texture.Width) - 0.5f;
        var fy = (v * texture.Height) - 0.5f;
        // NaN, infinity and a product that overflows, such as float.MaxValue times 7, all fall
        // back to texel coordinate 0.
        fx = float.IsFinite(fx) ? fx : 0f;
        fy = float.IsFinite(fy) ? fy : 0f;
        var floorX = MathF.Floor(fx);
        var floorY = MathF.Floor(fy);
        // Clamp compares as floats before the cast, so a huge value never reaches int. Repeat
        // takes the remainder by floor: size 7 and f = -1 give -1 + 7 = 6. The outer Math.Clamp
        // catches remainders that rounding pushes out of range.
        int Wrap(float f, int size) => texture.WrapMode == TextureWrapMode.Clamp
            ? (f <= 0f ? 0 : f >= size - 1 ? size - 1 : (int)f)
            : Math.Clamp((int)(f - (size * Math.Floor((double)f / size))), 0, size - 1);
        int x0 = Wrap(floorX, texture.Width), x1 = Wrap(floorX + 1f, texture.Width);
        int y0 = Wrap(floorY, texture.Height), y1 = Wrap(floorY + 1f, texture.Height);
        // The blend goes along x first and then y, with weights from the unwrapped floor; another
        // order could round differently and fail the bit comparison.
        var bottom = Color.LerpUnclamped(texture.GetPixel(x0, y0), texture.GetPixel(x1, y0), fx - floorX);
        var top = Color.LerpUnclamped(texture.GetPixel(x0, y1), texture.GetPixel(x1, y1), fx - floorX);
        return Color.LerpUnclamped(bottom, top, fy - floorY);
    }

    private static void AssertSameBits(Color expected, Color actual, float u, float v)
    {
        // Comparing bits tells 0 from -0 and lets a NaN match an identical NaN, which float
        // equality would not.
        int[] Bits(Color c) => [BitConverter.SingleToInt32Bits(c.R), BitConverter.SingleToInt32Bits(c.G), BitConverter.SingleToInt32Bits(c.B), BitConverter.SingleToInt32Bits(c.A)];
        if (!Bits(expected).SequenceEqual(Bits(actual)))
        {
            Assert.Fail($"({u:R}, {v:R}): expected {expected.R:R} {expected.G:R} {expected.B:R} {expected.A:R}, got {actual.R:R} {actual.G:R} {actual.B:R} {actual.A:R}");
        }
    }
}

/*
 * Compares Vello_TextureSampler with the texture's own GetPixelBilinear on random pixels and
 * coordinates, for several formats and both wrap modes. The texture is the reference, so no
 * expected colours are stored; the sampler has to give the same result wherever it is asked.
 */
using DriftGarage.Paint;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

public class VelloTextureSamplerTests
{
    [Theory]
    [InlineData(TextureFormat.RGBA32, TextureWrapMode.Repeat)]
    [InlineData(TextureFormat.RGBA32, TextureWrapMode.Clamp)]
    [InlineData(TextureFormat.Alpha8, TextureWrapMode.Repeat)]
    [InlineData(TextureFormat.Alpha8, TextureWrapMode.Clamp)]
    [InlineData(TextureFormat.RGB24, TextureWrapMode.Repeat)]
    [InlineData(TextureFormat.ARGB32, TextureWrapMode.Clamp)]
    [InlineData(TextureFormat.BGRA32, TextureWrapMode.Repeat)]
    [InlineData(TextureFormat.RGBAFloat, TextureWrapMode.Repeat)]
    public void SamplesAreTheTexturesOwnBilinearSamples(TextureFormat format, TextureWrapMode wrap)
    {
        var texture = new Texture2D(7, 5, format, mipChain: false) { WrapMode = wrap };
        // The seed depends only on the row, so a failure repeats with the same pixels and
        // coordinates.
        var random = new Random((int)format * 7 + (int)wrap);
        if (format == TextureFormat.RGBAFloat)
        {
            // One colour for each of the 7 × 5 pixels. Float pixels are set as colours in 0..1,
            // since random bytes could form NaN or huge values.
            var pixels = new DriftGarage.Platform.Engine.Color[35];
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = new((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
            }

            texture.SetPixels(pixels);
        }
        else
        {
            random.NextBytes(texture.GetRawTextureData());
        }

        var sampler = new Vello_TextureSampler(texture);
        for (var i = 0; i < 2000; i++)
        {
            // Shape coordinates lie in 0..1 and detail coordinates in −1..1; a few go farther.
            var u = (float)((random.NextDouble() * 4) - 1.5);
            // Gives −1.5 up to 2.5, so both sides of the 0..1 range are reached and wrapping and
            // clamping are exercised.
            var v = (float)((random.NextDouble() * 4) - 1.5);
            Assert.Equal(texture.GetPixelBilinear(u, v), sampler.Sample(u, v));
        }

        // NaN fails every ordered comparison and can slip past range checks, so it gets its own
        // sample; the sampler must treat it as the texture does.
        Assert.Equal(texture.GetPixelBilinear(float.NaN, 0.5f), sampler.Sample(float.NaN, 0.5f));
    }
}

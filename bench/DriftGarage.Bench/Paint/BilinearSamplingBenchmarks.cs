using BenchmarkDotNet.Attributes;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// Bilinear samples of a 64² texture, 1024 per operation (the reported mean is per sample):
/// through <see cref="Texture2D.GetPixelBilinear"/> one call at a time, and through one
/// <see cref="TextureSampler"/> set up for all of them, as the stamp loops do. Coordinates lie in
/// −1..1, as shape (0..1) and detail (−1..1) coordinates do.
/// </summary>
[MemoryDiagnoser]
public class BilinearSamplingBenchmarks
{
    private const int Samples = 1024;

    private readonly float[] _u = new float[Samples];
    private readonly float[] _v = new float[Samples];
    private Texture2D _texture = null!;

    [Params(TextureFormat.Alpha8, TextureFormat.RGBA32)]
    public TextureFormat Format { get; set; }

    [Params(TextureWrapMode.Repeat, TextureWrapMode.Clamp)]
    public TextureWrapMode Wrap { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _texture = new Texture2D(64, 64, Format, mipChain: false) { WrapMode = Wrap };
        var random = new Random(4);
        random.NextBytes(_texture.GetRawTextureData());
        for (var i = 0; i < Samples; i++)
        {
            _u[i] = (float)((random.NextDouble() * 2) - 1);
            _v[i] = (float)((random.NextDouble() * 2) - 1);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Samples)]
    public float TextureGetPixelBilinear()
    {
        var sum = 0f;
        for (var i = 0; i < Samples; i++)
        {
            var c = _texture.GetPixelBilinear(_u[i], _v[i]);
            sum += c.R + c.A;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Samples)]
    public float StampSampler()
    {
        var sampler = new TextureSampler(_texture);
        var sum = 0f;
        for (var i = 0; i < Samples; i++)
        {
            var c = sampler.Sample(_u[i], _v[i]);
            sum += c.R + c.A;
        }

        return sum;
    }
}

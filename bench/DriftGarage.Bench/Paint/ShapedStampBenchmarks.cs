using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// A 128 px stamp centred on a 1024² RGBA32 canvas in each blend mode: without a shape, with a
/// 64² alpha brush shape and a 64² colour decal, and with the alpha shape on the per-pixel loop
/// that shaped stamps took before (the reference the fast path must match byte for byte).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class ShapedStampBenchmarks
{
    private Texture2D _canvas = null!;
    private Vello_Brush _brush = null!;
    private Vello_Matrix _matrix;

    public enum Variant
    {
        Unshaped,
        AlphaShape,
        ColourShape,
        AlphaShapePerPixel,
    }

    [Params(128)]
    public int Size { get; set; }

    [ParamsAllValues]
    public Vello_BlendMode Mode { get; set; }

    [ParamsAllValues]
    public Variant Stamp { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _canvas = new Texture2D(1024, 1024);
        new Random(2).NextBytes(_canvas.GetRawTextureData());
        var shape = new Texture2D(64, 64, Stamp == Variant.ColourShape ? TextureFormat.RGBA32 : TextureFormat.Alpha8);
        new Random(3).NextBytes(shape.GetRawTextureData());
        _brush = new Vello_Brush
        {
            Blend = Mode,
            Size = new Vector2(Size, Size),
            Color = new Color(0.9f, 0.3f, 0.2f, 0.8f),
            Opacity = 0.7f,
            Direction = new Vector2(0.2f, -0.1f),
            Shape = Stamp == Variant.Unshaped ? null : shape,
        };
        _matrix = Vello_Helper.CreateMatrix(new Vector2(512, 512), _brush.Size, 0f);
        Vello_StampBlender.ForceScalar = Stamp == Variant.AlphaShapePerPixel;
    }

    [GlobalCleanup]
    public void Cleanup() => Vello_StampBlender.ForceScalar = false;

    [Benchmark]
    public bool StampOnce() => _brush.Paint(_canvas, _matrix);

    private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
    {
        public Columns() => AddColumn(PerUnitColumn.NanosecondsPer("ns/pixel", nameof(Size), s => Math.Pow(Convert.ToDouble(s, System.Globalization.CultureInfo.InvariantCulture), 2)));
    }
}

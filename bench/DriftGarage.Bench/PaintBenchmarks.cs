/*
 * Times a brush stamp for each combination of the three parameters. BenchmarkDotNet runs Setup
 * before measuring a combination, and Stamp then reuses the canvas, brush and matrix left in the
 * fields, with no reset between calls. The nested config turns the measured time into a cost per
 * pixel.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Bench.Paint;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench;

/// <summary>
/// One brush stamp of Size² pixels in each blend mode, centred on a 1024² RGBA32 canvas, with and
/// without a 64² shape texture. Compare ns/pixel with <see cref="StampCopyBaseline"/>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class PaintBenchmarks
{
    private Texture2D _canvas = null!;
    private Vello_Brush _brush = null!;
    private Vello_Matrix _matrix;

    [Params(32, 128, 512)]
    public int Size { get; set; }

    [ParamsAllValues]
    public Vello_BlendMode Mode { get; set; }

    [Params(false, true)]
    public bool WithShape { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _canvas = new Texture2D(1024, 1024);
        // Fixed seeds give every combination the same noise, so runs stay comparable.
        new Random(2).NextBytes(_canvas.GetRawTextureData());
        var shape = new Texture2D(64, 64, TextureFormat.Alpha8);
        new Random(3).NextBytes(shape.GetRawTextureData());
        _brush = new Vello_Brush
        {
            Blend = Mode,
            Size = new Vector2(Size, Size),
            Color = new Color(0.9f, 0.3f, 0.2f, 0.8f),
            Opacity = 0.7f,
            Direction = new Vector2(0.2f, -0.1f),
            Shape = WithShape ? shape : null,
        };
        // Even the 512 stamp spans only 256 to 768 here, so no canvas edge cuts its pixel count.
        _matrix = Vello_Helper.CreateMatrix(new Vector2(512, 512), _brush.Size, 0f);
    }

    [Benchmark]
    public bool Stamp() => _brush.Paint(_canvas, _matrix);

    private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
    {
        /// <summary>
        /// Size arrives as a parameter value and is squared into the pixel count: 32 gives 1,024.
        /// </summary>
        public Columns() => AddColumn(PerUnitColumn.NanosecondsPer("ns/pixel", nameof(Size), s => Math.Pow(Convert.ToDouble(s, System.Globalization.CultureInfo.InvariantCulture), 2)));
    }
}

using BenchmarkDotNet.Attributes;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// The memory-bound limit a stamp is measured against: copying the same square of a 1024² RGBA32
/// canvas from another texture, as a plain per-pixel loop and as one block copy per row.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class StampCopyBaseline
{
    private Texture2D _canvas = null!;
    private Texture2D _source = null!;

    [Params(32, 128, 512)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _canvas = new Texture2D(1024, 1024);
        _source = new Texture2D(1024, 1024);
        new Random(1).NextBytes(_source.GetRawTextureData());
    }

    [Benchmark]
    public void PlainLoopCopy()
    {
        var target = _canvas.GetPixelSpan32();
        var source = _source.GetPixelSpan32();
        var start = 512 - (Size / 2);
        for (var y = start; y < start + Size; y++)
        {
            for (var x = start; x < start + Size; x++)
            {
                target[(y * 1024) + x] = source[(y * 1024) + x];
            }
        }
    }

    [Benchmark]
    public void RowBlockCopy()
    {
        var target = _canvas.GetPixelSpan32();
        var source = _source.GetPixelSpan32();
        var start = 512 - (Size / 2);
        for (var y = start; y < start + Size; y++)
        {
            source.Slice((y * 1024) + start, Size).CopyTo(target.Slice((y * 1024) + start, Size));
        }
    }

    private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
    {
        public Columns() => AddColumn(PerUnitColumn.NanosecondsPer("ns/pixel", nameof(Size), s => Math.Pow(Convert.ToDouble(s, System.Globalization.CultureInfo.InvariantCulture), 2)));
    }
}

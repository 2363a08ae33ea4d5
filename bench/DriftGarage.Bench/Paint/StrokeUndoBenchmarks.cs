using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// Undo and redo of one stroke across the whole width of a 1024² livery (a row of 32-pixel dabs
/// every 8 pixels, as the studio's pointer painter leaves it). The first undo also keeps the
/// stroke's pixels for the redo; later ones only write the rectangle back.
/// </summary>
[MemoryDiagnoser]
public class StrokeUndoBenchmarks
{
    private Texture2D _canvas = null!;
    private Vello_UndoState _stroke = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _canvas = new Texture2D(1024, 1024);
        new Random(4).NextBytes(_canvas.GetRawTextureData());
        var painter = new Vello_Painter();
        painter.SetCanvas(_canvas, Vector2.One, Vector2.Zero);
        painter.BeginUndoRecording();
        var brush = new Vello_Brush { Size = new Vector2(32f, 32f), Color = new Color(0.9f, 0.2f, 0.1f, 1f) };
        for (var x = 0; x <= 1024; x += 8)
        {
            painter.Paint(brush, x, 512f);
        }

        _stroke = painter.TakeUndoStep() ?? throw new InvalidOperationException("the stroke changed nothing");
        painter.EndUndoRecording();
    }

    /// <summary>The first undo of the stroke: its pixels kept for the redo, the ones before it put back.</summary>
    [Benchmark]
    public bool FirstUndo()
    {
        _stroke.After = null;
        return _stroke.Perform();
    }

    /// <summary>Undo and redo again, once both sides are kept.</summary>
    [Benchmark]
    public bool UndoAndRedo() => _stroke.Perform() && _stroke.Redo();
}

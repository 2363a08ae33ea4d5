using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Window;

namespace DriftGarage.Bench.Paint;

/// <summary>
/// The GPU upload of a painted 1024² car livery: the rectangle of one 24 px or 128 px stamp,
/// against the whole texture as every apply sent it before, with and without rebuilding the mip
/// chain (painting rebuilds it; on a software GL that rebuild costs more than the copy). Needs a display: run under xvfb-run. On Xvfb's software GL this measures the driver's
/// CPU copy, which is still what the size of the upload decides.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 60)]
public class CarTextureUploadBenchmarks
{
    private GameEngine _engine = null!;
    private GameWindow _window = null!;
    private Texture2D _texture = null!;
    private string _folder = "";

    [Params(24, 128, 1024)]
    public int Region { get; set; }

    /// <summary>Whether the mip chain is rebuilt after the upload, as painting asks; without it the copy alone shows.</summary>
    [Params(true, false)]
    public bool Mipmaps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "drift-garage-bench", Guid.NewGuid().ToString("N"));
        _engine = new GameEngine(new EngineOptions { DataFolder = _folder, Input = new RaylibInput(), LogToFile = false });
        _window = GameWindow.Open(new GameWindowOptions { DataFolder = _folder, Width = 640, Height = 360 }, out var problem)
            ?? throw new InvalidOperationException(problem);
        _texture = ContentLibrary.NewCarTexture(CarShapes.Hatchback);
        GpuTextures.Get(_texture);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _window.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void Upload()
    {
        if (Region >= _texture.Width)
        {
            _texture.Apply(Mipmaps);
        }
        else
        {
            _texture.ApplyRegion(500, 500, Region, Region, Mipmaps);
        }

        GpuTextures.Get(_texture);
    }
}

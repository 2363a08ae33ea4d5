using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DriftGarage.Content;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Window;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Bench;

/// <summary>
/// Opening a map in the game window at 1280×720 up to its first frame on screen: scene build,
/// first tick, the uploads of every mesh and texture it draws, and the swap. Needs a display:
/// run under xvfb-run (where the GL is llvmpipe, so the drawing itself runs on the CPU). Cold
/// clears the content cache first, as on the first visit of a run; warm is a later visit, with
/// the meshes, textures and collider shapes of the last one kept.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class MapWindowLoadBenchmarks
{
    private const string Empty = "Empty";

    private GameEngine _engine = null!;
    private GameWindow _window = null!;
    private string _folder = "";

    [Params(GameNames.Desert, GameNames.TheTrack, GameNames.Airfield)]
    public string Map { get; set; } = GameNames.Desert;

    [Params(false, true)]
    public bool Cached { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "drift-garage-bench", Guid.NewGuid().ToString("N"));
        _engine = new GameEngine(new EngineOptions { DataFolder = _folder, Input = new RaylibInput(), LogToFile = false, ScreenWidth = 1280, ScreenHeight = 720 });
        _window = GameWindow.Open(new GameWindowOptions { DataFolder = _folder, Width = 1280, Height = 720 }, out var problem)
            ?? throw new InvalidOperationException(problem);
        Raylib_cs.Raylib.SetTargetFPS(0);
        UiModule.Install(_engine);
        _engine.AddModule(new RenderModule());
        _engine.Scenes.Add(Empty, () => new GameObject("Nothing"));
        _engine.Scenes.Add(GameNames.Desert, DesertScene.Build);
        _engine.Scenes.Add(GameNames.TheTrack, TheTrackScene.Build);
        _engine.Scenes.Add(GameNames.Airfield, AirfieldScene.Build);
    }

    [IterationSetup]
    public void Unload()
    {
        _engine.LoadSceneImmediately(Empty);
        _engine.Tick(1f / 60f);
        _engine.Tick(1f / 60f);
        if (!Cached)
        {
            ContentCache.Shared.Clear();
        }
    }

    [Benchmark]
    public void LoadToFirstFrame()
    {
        _engine.LoadSceneImmediately(Map);
        _engine.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _window.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

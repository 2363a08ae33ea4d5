using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Platform.Engine;
using DriftGarage.Scenes;

namespace DriftGarage.Bench;

/// <summary>A headless 60 Hz runner with a map loaded first and left to settle (the car brought, physics at rest).</summary>
internal static class SettledMap
{
    public static HeadlessRunner Start(string scene)
    {
        Log.ConsoleEnabled = false;
        var runner = new HeadlessRunner(1f / 60f);
        GameScenes.Register(runner.Scenes);
        MapShortcut.LoadFirstScene(runner.Engine, scene);
        runner.Step(240);
        return runner;
    }
}

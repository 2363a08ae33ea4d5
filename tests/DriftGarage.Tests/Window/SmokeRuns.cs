using System.Globalization;
using DriftGarage.Core;

namespace DriftGarage.Tests.Window;

/// <summary>
/// The windowed runs of the game the smoke tests check, all started when the test class starts,
/// each under its own Xvfb server with a data folder of its own, so they overlap instead of
/// queueing one after another. Nothing starts where xvfb-run is missing.
/// </summary>
public sealed class SmokeRuns : IDisposable
{
    private static readonly (string Scene, int Width, int Height)[] Planned =
        [(GameNames.Garage, 1280, 720), (GameNames.RenderCheck, 1280, 720), (GameNames.RenderCheck, 1000, 700)];

    private readonly Dictionary<(string Scene, int Width, int Height), Task<(int Exit, string Output, string Errors)>> _runs = [];

    public SmokeRuns()
    {
        XvfbRun = OperatingSystem.IsLinux() ? GameProcess.FindOnPath("xvfb-run") : null;
        if (XvfbRun is null)
        {
            return;
        }

        Directory.CreateDirectory(Folder);
        foreach (var run in Planned)
        {
            _runs[run] = Task.Run(() => Start(XvfbRun, run.Scene, run.Width, run.Height));
        }
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "drift-garage-smoke-" + Guid.NewGuid().ToString("N"));

    public string? XvfbRun { get; }

    public string DataFolder(string scene, int width, int height) => Path.Combine(Folder, $"data-{scene}-{width}x{height}");

    public string Screenshot(string scene, int width, int height) => Path.Combine(Folder, $"{scene}-{width}x{height}.png");

    /// <summary>Waits for the run of <paramref name="scene"/> at that window size to end.</summary>
    public (int Exit, string Output, string Errors) Result(string scene, int width, int height) =>
        _runs[(scene, width, height)].GetAwaiter().GetResult();

    public void Dispose()
    {
        try
        {
            Task.WaitAll([.. _runs.Values]);
        }
        catch (AggregateException)
        {
            // A run that failed has failed its test already.
        }

        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private (int Exit, string Output, string Errors) Start(string xvfbRun, string scene, int width, int height) =>
        GameProcess.Run(
            xvfbRun,
            GameProcess.XvfbRunArguments(
                Folder, 1920, 1080, "dotnet", GameProcess.GameDll, "--frames", "120",
                "--screenshot", Screenshot(scene, width, height), "--data-dir", DataFolder(scene, width, height), "--scene", scene,
                "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture)));
}

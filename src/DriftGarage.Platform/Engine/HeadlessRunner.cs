using DriftGarage.Platform.Input;

namespace DriftGarage.Platform.Engine;

/// <summary>
/// A fresh engine on a temporary data folder, stepped frame by frame at a fixed frame time,
/// with scripted input. The folder is deleted on dispose.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    private readonly bool _ownsFolder;

    public HeadlessRunner(float frameTime = Time.DefaultFixedDeltaTime, string? dataFolder = null)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "drift-garage-test-" + Guid.NewGuid().ToString("N"));
        FrameTime = frameTime;
        Input = new ScriptedInput();
        Log.ConsoleEnabled = false;
        Engine = new GameEngine(new EngineOptions { DataFolder = DataFolder, Input = Input, LogToFile = false });
    }

    public GameEngine Engine { get; }

    public ScriptedInput Input { get; }

    public string DataFolder { get; }

    public float FrameTime { get; set; }

    public SceneCatalog Scenes => Engine.Scenes;

    /// <summary>Loads a scene at once (wakes its objects and notifies the load); Starts run on the next step.</summary>
    public void LoadScene(string name) => Engine.LoadSceneImmediately(name);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(FrameTime);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of frame time passed.</summary>
    public void Advance(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling((seconds / FrameTime) - 1e-4f)));

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Engine.Tick(FrameTime);
        }

        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}

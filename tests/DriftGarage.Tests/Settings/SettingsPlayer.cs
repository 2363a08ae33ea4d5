using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.Settings;

/// <summary>Presses the settings screens' buttons, sliders and keys as a player does, on one store that outlives engine restarts.</summary>
internal sealed class SettingsPlayer : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drift-garage-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Action<HeadlessRunner> _setUp;

    public SettingsPlayer(Action<HeadlessRunner> setUp)
    {
        _setUp = setUp;
        Runner = Start();
    }

    public HeadlessRunner Runner { get; private set; }

    /// <summary>Quits the game the way the window does and starts it again on the same saved game.</summary>
    public void Restart()
    {
        Runner.Engine.NotifyApplicationQuit();
        Runner.Dispose();
        Runner = Start();
    }

    public GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed);

    public void Click(string name) => Click(Named(name), 0.5f);

    /// <summary>Presses an element at <paramref name="along"/> of its width (a slider's track).</summary>
    public void Click(GameObject element, float along)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is on screen");
        var rect = element.GetComponent<RectTransform>()!.ScreenRect;
        Runner.Input.SetPointer(new Vector2(rect.X + (rect.Width * along), rect.Y + (rect.Height * 0.5f)));
        Runner.Input.PressButton(0);
        Runner.Step();
        Runner.Input.ReleaseButton(0);
        Runner.Step();
    }

    public void Tap(KeyCode key)
    {
        Runner.Input.PressKey(key);
        Runner.Step();
        Runner.Input.ReleaseKey(key);
        Runner.Step();
    }

    public void Dispose()
    {
        Runner.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private HeadlessRunner Start()
    {
        var runner = new HeadlessRunner(dataFolder: _folder);
        _setUp(runner);
        return runner;
    }
}

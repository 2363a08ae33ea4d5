using DriftGarage.Platform.Engine;

namespace DriftGarage.Driving;

/// <summary>Pause panel: while its object is active, game time and sound stop and the driving keys are held.</summary>
public sealed class Pause : Behaviour
{
    private static Pause? _open;
    private static GameEngine? _openIn;

    /// <summary>
    /// True while a pause panel of the running engine is up: the driving keys (reset, camera,
    /// minimap, abandon and start run, the pedals) must not change the car or a run under it.
    /// </summary>
    public static bool IsOpen() =>
        _open != null && GameEngine.IsRunning && _openIn == GameEngine.Current && _open.IsActiveAndEnabled;

    protected override void OnEnable()
    {
        _open = this;
        _openIn = GameEngine.Current;
        Time.TimeScale = 0f;
        AudioListener.Volume = 0f;
    }

    protected override void OnDisable()
    {
        if (_open == this)
        {
            _open = null;
            _openIn = null;
        }

        Time.TimeScale = 1f;
        // Back to the player's own master volume, not to full.
        AudioListener.Volume = GameEngine.Current.Settings.MasterVolume;
    }
}

using DriftGarage.Platform.Engine;

namespace DriftGarage.Driving;

/// <summary>Pause panel: while its object is active, game time and sound stop.</summary>
public sealed class Pause : Behaviour
{
    protected override void OnEnable()
    {
        Time.TimeScale = 0f;
        AudioListener.Volume = 0f;
    }

    protected override void OnDisable()
    {
        Time.TimeScale = 1f;
        // Back to the player's own master volume, not to full.
        AudioListener.Volume = GameEngine.Current.Settings.MasterVolume;
    }
}

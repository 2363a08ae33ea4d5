using DriftGarage.Platform.Engine;

namespace DriftGarage.Garage;

/// <summary>
/// The garage's tuning and settings panel on "EventSystemMain". For now it carries the car-holder
/// reference the spawn routine hands it and the graphics presets; the boosts come with the tuning work.
/// </summary>
public sealed class QualityChoise : Behaviour
{
    public GameObject? SettingsPanel;

    /// <summary>The car holder "PlaceForCar", which carries the wallet.</summary>
    public GameObject? CarSelector;

    public void Settings() => SettingsPanel?.SetActive(!SettingsPanel.ActiveSelf);

    public void Low() => QualitySettings.SetQualityLevel(0);

    public void Medium() => QualitySettings.SetQualityLevel(3);

    public void High() => QualitySettings.SetQualityLevel(6);

    protected override void Start() => CarSelector = GameObject.Find("PlaceForCar");
}

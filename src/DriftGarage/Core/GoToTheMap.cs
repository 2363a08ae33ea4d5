using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Core;

/// <summary>
/// Map button target: shows the loading panel (the slider's parent) and loads the map. The
/// slider follows the load's progress while the panel is up.
/// </summary>
public sealed class GoToTheMap : Behaviour
{
    public string lvl = "";
    public Slider? slider;

    private SceneLoadOperation? _loading;

    public void Choose(string SceneName)
    {
        lvl = SceneName;
        var panel = slider != null ? slider.Transform.Parent?.GameObject : null;
        var panelWasShown = panel != null && panel.ActiveSelf;
        panel?.SetActive(true);
        _loading = SceneManager.LoadScene(SceneName);
        if (_loading == null)
        {
            // The engine refused the name (and logged it). A loading panel left up over a load that
            // never comes would lock the player out of the garage.
            if (!panelWasShown)
            {
                panel?.SetActive(false);
            }

            return;
        }

        if (slider != null)
        {
            slider.SetValueWithoutNotify(slider.MinValue);
        }
    }

    protected override void Update()
    {
        if (_loading == null || slider == null)
        {
            return;
        }

        slider.SetValueWithoutNotify(slider.MinValue + ((slider.MaxValue - slider.MinValue) * _loading.Progress));
    }
}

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
        slider?.Transform.Parent?.GameObject.SetActive(true);
        _loading = SceneManager.LoadScene(SceneName);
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

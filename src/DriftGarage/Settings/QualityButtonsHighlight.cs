using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Settings;

/// <summary>
/// Lights the quality button (LOW, MEDIUM, HIGH) that stands for the level in use, as the
/// settings screen does. The level can change from these buttons or from the settings screen
/// opened on top, so it is watched rather than told.
/// </summary>
public sealed class QualityButtonsHighlight : Behaviour
{
    private int _shown = -1;

    /// <summary>The buttons' faces, lowest quality first.</summary>
    public Image[] Faces { get; set; } = [];

    protected override void OnEnable()
    {
        _shown = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var level = QualitySettings.Level;
        if (level == _shown)
        {
            return;
        }

        _shown = level;
        var picked = SettingsScreen.QualityIndex(level);
        for (var i = 0; i < Faces.Length; i++)
        {
            Faces[i].Color = i == picked ? UiTheme.Accent : UiTheme.PanelRaised;
        }
    }
}

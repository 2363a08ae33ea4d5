using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Settings;

/// <summary>
/// Lights the quality button (LOW, MEDIUM, HIGH) that stands for the level in use, as the
/// settings screen does. The level can change from these buttons or from the settings screen
/// opened on top, so it follows the quality setting's change event while shown.
/// </summary>
public sealed class QualityButtonsHighlight : Behaviour
{
    private Action<int>? _onChanged;

    /// <summary>The buttons' faces, lowest quality first.</summary>
    public Image[] Faces { get; set; } = [];

    protected override void OnEnable()
    {
        _onChanged ??= level => Light(Faces, level);
        QualitySettings.Changed += _onChanged;
        Light(Faces, QualitySettings.Level);
    }

    protected override void OnDisable()
    {
        QualitySettings.Changed -= _onChanged;
    }

    /// <summary>Colours the face of the button standing for <paramref name="level"/> as picked, the others as plain.</summary>
    public static void Light(IReadOnlyList<Image> faces, int level)
    {
        ArgumentNullException.ThrowIfNull(faces);
        var picked = SettingsScreen.QualityIndex(level);
        for (var i = 0; i < faces.Count; i++)
        {
            faces[i].Color = i == picked ? UiTheme.Accent : UiTheme.PanelRaised;
        }
    }
}

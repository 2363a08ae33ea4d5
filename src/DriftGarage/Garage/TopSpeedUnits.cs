using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Settings;
using DriftGarage.Platform.UI;

namespace DriftGarage.Garage;

/// <summary>
/// Keeps the garage's top-speed figures (the statistics card and the TUNE panel) in the player's
/// speed unit, also when it is changed in the garage's settings. The bars, the boosts and the
/// stored speed stay in km/h.
/// </summary>
public sealed class TopSpeedUnits : Behaviour
{
    public const string CardCaption = "TOP SPEED";

    /// <summary>The statistics card's caption over the top speed.</summary>
    public Label? Caption;

    /// <summary>The unit beside the TUNE panel's top speed.</summary>
    public Label? Unit;

    /// <summary>The tuning panel, which writes the figures.</summary>
    public QualityChoise? Quality;

    private SpeedUnits? _shown;

    /// <summary>The card's caption in <paramref name="unitLabel"/>: "TOP SPEED (mph)".</summary>
    public static string CaptionIn(string unitLabel) => CardCaption + " (" + unitLabel + ")";

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        var settings = GameEngine.Current.Settings;
        if (settings.Units == _shown)
        {
            return;
        }

        // The first time the figures are already written in the unit in use.
        var changed = _shown != null;
        _shown = settings.Units;
        Caption?.Text = CaptionIn(settings.UnitLabel);
        Unit?.Text = settings.UnitLabel;
        if (changed && Quality != null)
        {
            Quality.RefreshPropertys();
            Quality.ShowPrices();
        }
    }
}

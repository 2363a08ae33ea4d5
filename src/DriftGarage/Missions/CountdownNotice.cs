using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// Tells the player when a run has run out of time. The countdown stops just above 0 and the run
/// goes on, so without a word the game looks hung: past the limit the countdown gives way to
/// "TIME UP", the caption says what finishing still pays, and a line says how to give up the run.
/// </summary>
public sealed class CountdownNotice : Behaviour
{
    public const string TimeUpText = "TIME UP";
    public const string TimeLeftText = "TIME LEFT";
    public const string AbandonHintText = "BACKSPACE ABANDONS THE RUN";

    public CheckPointManager? Run;

    public Label? Caption;

    /// <summary>The countdown's own label, hidden while "TIME UP" shows.</summary>
    public Label? Countdown;

    public Label? TimeUp;

    public Label? Hint;

    private string _paysText = string.Empty;
    private bool _shown;

    /// <summary>The caption once time is up: "FINISH PAYS 300".</summary>
    public string PaysText => _paysText;

    protected override void Awake() => _paysText = "FINISH PAYS " + MoneyText.Format(CheckPointManager.SlowReward);

    protected override void OnEnable() => Show(false);

    protected override void LateUpdate()
    {
        var up = Run != null && Run.TimeIsUp;
        if (up != _shown)
        {
            Show(up);
        }
    }

    private void Show(bool up)
    {
        _shown = up;
        if (Countdown != null)
        {
            Countdown.Enabled = !up;
        }

        if (TimeUp != null)
        {
            TimeUp.Enabled = up;
        }

        if (Hint != null)
        {
            Hint.Enabled = up;
        }

        if (Caption != null)
        {
            Caption.Text = up ? _paysText : TimeLeftText;
            Caption.Color = up ? UiTheme.Text : UiTheme.TextMuted;
        }
    }
}

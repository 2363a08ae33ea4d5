using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;

namespace DriftGarage.Driving;

/// <summary>
/// The balance on a map's HUD and a "+N" under it for every amount banked there (a drift, a run's
/// reward), which drifts down a little and fades out. Both read the stored "Money", where the map's earnings go.
/// </summary>
public sealed class MoneyHud : Behaviour
{
    /// <summary>How long a "+N" stays up, and the last part of that in which it fades.</summary>
    public const float GainSeconds = 3f;

    private const float FadeSeconds = 0.6f;

    /// <summary>How far a "+N" sinks while it is up, in canvas units (away from the balance above it).</summary>
    private const float Sink = 24f;

    public Label? Balance;

    public Label? Gain;

    private Vector2 _gainHome;
    private float _gainAge = float.PositiveInfinity;
    private string? _shownBalance;

    protected override void Awake()
    {
        if (Gain != null)
        {
            _gainHome = Gain.RectTransform.AnchoredPosition;
            Gain.Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        MoneyBank.Credited += OnCredited;
        ShowBalance();
    }

    protected override void OnDisable() => MoneyBank.Credited -= OnCredited;

    protected override void Update()
    {
        if (Gain == null || !Gain.Enabled)
        {
            return;
        }

        _gainAge += Time.UnscaledDeltaTime;
        if (_gainAge >= GainSeconds)
        {
            Gain.Enabled = false;
            return;
        }

        Gain.Alpha = Math.Clamp((GainSeconds - _gainAge) / FadeSeconds, 0f, 1f);
        Gain.RectTransform.AnchoredPosition = _gainHome - new Vector2(0f, Sink * (_gainAge / GainSeconds));
    }

    private void OnCredited(long amount)
    {
        ShowBalance();
        if (Gain == null || amount <= 0)
        {
            return;
        }

        Gain.Text = "+" + MoneyText.Format(MoneyMath.Saturate(amount));
        Gain.Alpha = 1f;
        Gain.RectTransform.AnchoredPosition = _gainHome;
        Gain.Enabled = true;
        _gainAge = 0f;
    }

    private void ShowBalance()
    {
        if (Balance == null)
        {
            return;
        }

        var text = Prefs.HasKey(PrefKeys.Money) ? Prefs.GetString(PrefKeys.Money) : "0";
        if (text != _shownBalance)
        {
            _shownBalance = text;
            Balance.Text = text;
        }
    }
}

using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Platform.Ads;

/// <summary>The offer wall's short notice: shown for a few seconds of real time, then hidden.</summary>
internal sealed class OfferNotice : Behaviour
{
    public Label? Text;

    private float _left;

    public void Show(string text, float seconds)
    {
        if (Text != null)
        {
            Text.Text = text;
        }

        _left = seconds;
        GameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        _left -= MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        if (_left <= 0f)
        {
            GameObject.SetActive(false);
        }
    }
}

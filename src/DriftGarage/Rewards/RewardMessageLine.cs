using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Rewards;

/// <summary>Clears the rewards' message line a few seconds after something was written to it, so a message does not stay for the whole visit.</summary>
public sealed class RewardMessageLine : Behaviour
{
    public const float ShownSeconds = 5f;

    public Label? Line;

    private string _seen = "";
    private float _left;

    protected override void Update()
    {
        if (Line == null)
        {
            return;
        }

        var text = Line.Text;
        if (!ReferenceEquals(text, _seen))
        {
            _seen = text;
            _left = ShownSeconds;
            return;
        }

        if (_left > 0f && text.Length > 0)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left <= 0f)
            {
                Line.Text = "";
                _seen = Line.Text;
            }
        }
    }
}

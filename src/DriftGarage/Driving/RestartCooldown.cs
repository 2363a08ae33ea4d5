using System.Globalization;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Driving;

/// <summary>
/// Stands in for the restart button while a restart has hidden it ("Quad"): a greyed plate
/// counting down the seconds until the button is back, so the button does not just vanish.
/// </summary>
public sealed class RestartCooldown : Behaviour
{
    /// <summary>The restart button's holder, hidden for <see cref="Seconds"/> after a restart.</summary>
    public GameObject? Quad;

    /// <summary>The plate shown meanwhile, and its label.</summary>
    public GameObject? Plate;

    public Label? Label;

    public float Seconds = 30f;

    private string[] _texts = [];
    private bool _counting;
    private float _hiddenAt;
    private int _shown = -1;

    /// <summary>Whole seconds left as shown, or 0 while the button is up.</summary>
    public int SecondsLeft => _counting ? _shown : 0;

    protected override void Awake()
    {
        var whole = Math.Max(1, (int)MathF.Ceiling(Seconds));
        _texts = new string[whole + 1];
        for (var s = 0; s <= whole; s++)
        {
            _texts[s] = "RESTART IN " + s.ToString(CultureInfo.CurrentCulture);
        }
    }

    protected override void Update()
    {
        var hidden = Quad != null && !Quad.ActiveSelf;
        if (hidden && !_counting)
        {
            _counting = true;
            _hiddenAt = Time.TimeSinceStart;
            _shown = -1;
        }
        else if (!hidden)
        {
            _counting = false;
        }

        if (Plate != null && Plate.ActiveSelf != _counting)
        {
            Plate.SetActive(_counting);
        }

        if (!_counting)
        {
            return;
        }

        var left = Math.Clamp((int)MathF.Ceiling(Seconds - (Time.TimeSinceStart - _hiddenAt)), 1, _texts.Length - 1);
        if (left != _shown)
        {
            _shown = left;
            if (Label != null)
            {
                Label.Text = _texts[left];
            }
        }
    }
}

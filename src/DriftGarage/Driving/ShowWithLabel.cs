using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Driving;

/// <summary>
/// Shows a decoration (a badge behind a label, a caption beside it) exactly while the label is
/// shown. The drift counter and the boost label are shown and hidden by switching the label
/// itself, so whatever belongs to them follows the label rather than a flag of its own.
/// </summary>
public sealed class ShowWithLabel : Behaviour
{
    public Label? Source;

    public Graphic? Target;

    protected override void LateUpdate()
    {
        if (Target == null)
        {
            return;
        }

        var shown = Source != null && Source.IsActiveAndEnabled;
        if (Target.Enabled != shown)
        {
            Target.Enabled = shown;
        }
    }
}

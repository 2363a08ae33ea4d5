using DriftGarage.Platform.Engine;

namespace DriftGarage.Studio;

/// <summary>
/// The paint screen's paint-tool switch: it reports what it was asked to do. The garage's car
/// selector also uses its presence to tell the garage's own selector from one that survived a
/// drive.
/// </summary>
public sealed class ColorPickerUI : Behaviour
{
    /// <summary>Whether the paint tool has been switched on (nothing paints yet).</summary>
    public bool PaintToolOn { get; private set; }

    public void EnableComponent()
    {
        PaintToolOn = true;
        Log.Info("ColorPickerUI: paint tool on (the paint studio is not built yet).");
    }

    public void DisbleComponent()
    {
        PaintToolOn = false;
        Log.Info("ColorPickerUI: paint tool off.");
    }
}

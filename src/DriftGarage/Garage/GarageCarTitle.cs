/*
 * Each update compares the holder's first child with the remembered one; a difference rewrites the
 * labels, taking the position from the CarSelector on the holder.
 */
using System.Globalization;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;
using DriftGarage.Scenes.Garage;

namespace DriftGarage.Garage;

/// <summary>Names the car on show and its place in the line-up; the texts change only when the car does.</summary>
internal sealed class GarageCarTitle : Behaviour
{
    public Transform? Holder;
    public Label? NameLabel;
    public Label? IndexLabel;
    public int CarCount;

    /// <summary>
    /// Null until a car is seen, so a holder that starts empty leaves both labels untouched.
    /// </summary>
    private GameObject? _shown;

    /// <summary>"Hatch(Clone)" → "Hatch".</summary>
    public static string DisplayName(string objectName) =>
        GarageInterface.MapTitle(objectName.EndsWith(CloneSuffix, StringComparison.Ordinal) ? objectName[..^CloneSuffix.Length] : objectName);

    protected override void Update()
    {
        var car = Holder != null && Holder.ChildCount > 0 ? Holder.GetChild(0).GameObject : null;
        if (car == _shown)
        {
            return;
        }

        _shown = car;
        if (NameLabel != null)
        {
            NameLabel.Text = car != null ? DisplayName(car.Name) : "";
        }

        // CarSelector sets SelfIndex before it spawns, so the index already belongs to the new car
        // here.
        var selector = Holder != null ? Holder.GameObject.GetComponent<Garage.CarSelector>() : null;
        if (IndexLabel != null && selector != null && CarCount > 0)
        {
            // SelfIndex counts from zero: 0 with a CarCount of 12 gives "Car 1 of 12".
            IndexLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Car {selector.SelfIndex + 1} of {CarCount}");
        }
    }
}

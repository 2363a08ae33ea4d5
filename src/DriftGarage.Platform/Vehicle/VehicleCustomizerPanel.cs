using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// The tuning panel of the vehicle package: loads and saves its car's tuning through
/// <see cref="VehicleCustomization"/> and sets the front and rear suspension travel from the
/// garage's sliders, whose values are the travel × 10 (the unit the garage stores and prices in).
/// Its on-screen widgets live in the widget part of this class.
/// </summary>
public sealed partial class VehicleCustomizerPanel : Behaviour
{
    /// <summary>Slider units per metre of suspension travel.</summary>
    public const float SliderUnitsPerMetre = 10f;

    /// <summary>The car being tuned.</summary>
    public VehicleController? Car;

    /// <summary>
    /// Reloads the car's stored tuning, dropping unsaved changes, and refreshes the widgets.
    /// Without a car yet it takes the one the follow camera follows.
    /// </summary>
    public void LoadStats()
    {
        if (Car == null)
        {
            var camera = GameObject.FindObjectOfType<VehicleCamera>();
            Car = camera?.PlayerCar?.GameObject.GetComponent<VehicleController>();
        }

        if (Car == null)
        {
            Log.Warning("VehicleCustomizerPanel: there is no car to load the tuning of.");
            return;
        }

        VehicleCustomization.LoadStats(Car);
        RefreshWidgets();
    }

    /// <summary>Stores the car's tuning as it is now.</summary>
    public void SaveStats()
    {
        if (Car == null)
        {
            Log.Warning("VehicleCustomizerPanel: there is no car to save the tuning of.");
            return;
        }

        VehicleCustomization.SaveStats(Car);
    }

    /// <summary>Front suspension travel from a slider value (travel × 10).</summary>
    public void SetFrontSuspensionsDistance(float sliderValue)
    {
        if (Car != null && TryTravel(sliderValue, out var travel))
        {
            VehicleCustomization.ApplyDistance(Car.FrontLeftWheel, Car.FrontRightWheel, travel);
        }
    }

    /// <summary>Rear suspension travel from a slider value (travel × 10).</summary>
    public void SetRearSuspensionsDistance(float sliderValue)
    {
        if (Car != null && TryTravel(sliderValue, out var travel))
        {
            VehicleCustomization.ApplyDistance(Car.RearLeftWheel, Car.RearRightWheel, travel);
        }
    }

    /// <summary>Shows the car's current values on the panel's widgets.</summary>
    public void RefreshWidgets() => RefreshWidgetsCore();

    private static bool TryTravel(float sliderValue, out float travel)
    {
        travel = sliderValue / SliderUnitsPerMetre;
        if (float.IsFinite(travel) && travel is >= 0f and <= 3f)
        {
            return true;
        }

        Log.Warning($"VehicleCustomizerPanel: a suspension slider value of {sliderValue} is not a travel; ignored.");
        return false;
    }

    partial void RefreshWidgetsCore();
}

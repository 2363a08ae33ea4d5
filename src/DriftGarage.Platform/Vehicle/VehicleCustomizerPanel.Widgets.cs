using DriftGarage.Platform.UI;

namespace DriftGarage.Platform.Vehicle;

/// <summary>The customizer panel's on-screen part: its sliders follow the car's suspension travel.</summary>
public sealed partial class VehicleCustomizerPanel
{
    /// <summary>Shows the front suspension travel × 10 (set without notifying its listeners).</summary>
    public Slider? FrontSuspensionsSlider;

    /// <summary>Shows the rear suspension travel × 10.</summary>
    public Slider? RearSuspensionsSlider;

    /// <summary>Front suspension travel from the slider's value (travel × 10).</summary>
    public void SetFrontSuspensionsDistance(Slider? slider)
    {
        if (slider != null)
        {
            SetFrontSuspensionsDistance(slider.Value);
        }
    }

    /// <summary>Rear suspension travel from the slider's value (travel × 10).</summary>
    public void SetRearSuspensionsDistance(Slider? slider)
    {
        if (slider != null)
        {
            SetRearSuspensionsDistance(slider.Value);
        }
    }

    partial void RefreshWidgetsCore()
    {
        if (Car == null)
        {
            return;
        }

        var front = Car.FrontLeftWheel ?? Car.FrontRightWheel;
        var rear = Car.RearLeftWheel ?? Car.RearRightWheel;
        if (FrontSuspensionsSlider != null && front != null)
        {
            FrontSuspensionsSlider.SetValueWithoutNotify(front.SuspensionDistance * SliderUnitsPerMetre);
        }

        if (RearSuspensionsSlider != null && rear != null)
        {
            RearSuspensionsSlider.SetValueWithoutNotify(rear.SuspensionDistance * SliderUnitsPerMetre);
        }
    }
}

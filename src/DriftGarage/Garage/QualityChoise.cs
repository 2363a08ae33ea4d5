using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Garage;

/// <summary>
/// The garage's tuning and settings panel on "EventSystemMain": it carries the car-holder
/// reference the spawn routine hands it, the graphics presets and the pricing of suspension
/// changes (bought through the car selector's configuration purchase).
/// </summary>
public sealed class QualityChoise : Behaviour
{
    /// <summary>Price of one started slider unit (10 cm of travel).</summary>
    public const float PricePerUnit = 100f;

    public GameObject? SettingsPanel;

    /// <summary>Total price of the pending suspension changes.</summary>
    public float temp1;

    /// <summary>Price label of the configuration purchase button (found under <see cref="BuyButton"/>).</summary>
    public Label? ConfigCost;

    /// <summary>The car holder "PlaceForCar", which carries the wallet.</summary>
    public GameObject? CarSelector;

    /// <summary>Price of the pending front and rear suspension change.</summary>
    public float CostOfWDF;

    public float CostOfWDR;

    /// <summary>Last accepted front and rear suspension slider value.</summary>
    public float tempForWheelsF;

    public float tempForWheelsR;

    /// <summary>Carries the customizer panel whose car is the one on show.</summary>
    public GameObject? TorqCustomizer;

    /// <summary>Stored front and rear suspension travel × 10.</summary>
    public float FrontWheels;

    public float RearWheels;

    /// <summary>The configuration purchase button.</summary>
    public GameObject? BuyButton;

    private VehicleCustomizerPanel? Customizer => TorqCustomizer != null ? TorqCustomizer.GetComponent<VehicleCustomizerPanel>() : null;

    private CarSelector? Wallet => CarSelector != null ? CarSelector.GetComponent<CarSelector>() : null;

    public void Settings() => SettingsPanel?.SetActive(!SettingsPanel.ActiveSelf);

    // The player's pick is kept for later starts, ahead of any level the game picks itself.
    public void Low() => QualityPreference.SetPlayerLevel(GameEngine.Current.Prefs, 0);

    public void Medium() => QualityPreference.SetPlayerLevel(GameEngine.Current.Prefs, 3);

    public void High() => QualityPreference.SetPlayerLevel(GameEngine.Current.Prefs, 6);

    /// <summary>
    /// Reloads the stored suspension travel of the car on show into <see cref="FrontWheels"/> and
    /// <see cref="RearWheels"/> and moves the two sliders there (through a value one above, so
    /// that their listeners run even when a slider already stood there); pending prices go to 0.
    /// </summary>
    public void SetCurrentWheelDistantion()
    {
        var car = Customizer?.Car;
        if (car == null)
        {
            return;
        }

        var name = car.GameObject.Name;
        var frontDefault = car.FrontLeftWheel?.SuspensionDistance ?? 0f;
        var rearDefault = car.RearLeftWheel?.SuspensionDistance ?? 0f;
        FrontWheels = Prefs.GetFloat(name + VehicleCustomization.FrontSuspensionsDistance, frontDefault) * 10f;
        RearWheels = Prefs.GetFloat(name + VehicleCustomization.RearSuspensionsDistance, rearDefault) * 10f;

        var front = GameObject.Find(GameNames.FrontSuspensionSlider)?.GetComponent<Slider>();
        if (front == null)
        {
            return;
        }

        var rear = GameObject.Find(GameNames.RearSuspensionSlider)?.GetComponent<Slider>();
        if (rear == null)
        {
            return;
        }

        front.Value = MathF.Floor(FrontWheels);
        rear.Value = MathF.Floor(RearWheels);
        front.Value = FrontWheels + 1f;
        front.Value = FrontWheels;
        rear.Value = RearWheels + 1f;
        rear.Value = RearWheels;
        CostOfWDF = 0f;
        CostOfWDR = 0f;
    }

    /// <summary>Prices a front suspension change and applies it when the wallet covers the total; else the slider goes back.</summary>
    public void WheelsF(Slider slider) => PriceSuspension(slider, front: true);

    /// <summary>Prices a rear suspension change, as <see cref="WheelsF"/>.</summary>
    public void WheelsR(Slider slider) => PriceSuspension(slider, front: false);

    protected override void Start() => CarSelector = GameObject.Find(GameNames.PlaceForCar);

    private void PriceSuspension(Slider slider, bool front)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var v = slider.Value;
        ConfigCost = BuyButton != null ? BuyButton.GetComponentInChildren<Label>() : null;
        var stored = front ? FrontWheels : RearWheels;
        var cost = MathF.Ceiling(MathF.Abs(stored - v)) * PricePerUnit;
        if (stored - v <= 0.8f && v == 0f)
        {
            cost = 0f;
        }

        if (front)
        {
            CostOfWDF = cost;
        }
        else
        {
            CostOfWDR = cost;
        }

        temp1 = CostOfWDR + CostOfWDF;
        var wallet = Wallet;
        var money = wallet?.Money ?? 0;
        if (money < (int)temp1)
        {
            slider.Value = front ? tempForWheelsF : tempForWheelsR;
        }
        else
        {
            if (ConfigCost != null)
            {
                ConfigCost.Text = MathF.Ceiling(temp1).ToString(CultureInfo.InvariantCulture);
            }

            if (front)
            {
                Customizer?.SetFrontSuspensionsDistance(slider);
            }
            else
            {
                Customizer?.SetRearSuspensionsDistance(slider);
            }
        }

        if (front)
        {
            tempForWheelsF = slider.Value;
        }
        else
        {
            tempForWheelsR = slider.Value;
        }
    }
}

using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Garage;

/// <summary>
/// The garage's tuning and settings panel on "EventSystemMain". It sells three boosts for the car
/// on show (top speed, brakes, engine torque), priced per car from a stored base that grows 1.44
/// times with every purchase, up to the caps the car's <see cref="Propertys"/> set; it prices
/// suspension changes (bought through the car selector's configuration purchase); and it carries
/// the settings: the graphics presets and the link to the game's store page.
/// </summary>
/// <remarks>
/// A boost compares its price with the wallet's balance as stored (drift money banked on a map
/// counts) and charges the wallet; the car's new tuning, the balance and the price bases are
/// stored as one group.
/// </remarks>
public sealed partial class QualityChoise : Behaviour
{
    /// <summary>What a boost button shows once the next boost would pass the cap.</summary>
    public const string MaxText = "  MAX ";

    /// <summary>The price icon on a boost button, hidden at MAX.</summary>
    public const string CoinIconName = "Coin";

    /// <summary>The path and query key of an app's details page in the store.</summary>
    public const string StoreDetailsPath = "/store/apps/details?id=";

    /// <summary>Price of one started slider unit (10 cm of travel).</summary>
    public const float PricePerUnit = 100f;

    /// <summary>A suspension difference below this many slider units is no change.</summary>
    public const float UnitTolerance = 1e-3f;

    /// <summary>Prices are rounded up to a multiple of this.</summary>
    public const float PriceRounding = 25f;

    /// <summary>What one purchase multiplies a price base by, twice (1.44 in all).</summary>
    public const float BaseGrowth = 1.2f;

    public GameObject? SettingsPanel;

    /// <summary>Total price of the pending suspension changes.</summary>
    public float temp1;

    /// <summary>The value the next speed, brake and torque boost would give.</summary>
    public float tempS;

    public float tempB;

    public float tempT;

    /// <summary>The current price of the speed, brake and torque boost.</summary>
    public float tempS1;

    public float tempB2;

    public float tempT3;

    /// <summary>Price label of the configuration purchase button (found under <see cref="BuyButton"/>).</summary>
    public Label? ConfigCost;

    /// <summary>Fixed part of every boost price.</summary>
    public float BoostCost;

    /// <summary>What one speed, brake and torque boost adds to its slider value.</summary>
    public float BoostCountSP;

    public float BoostCountBK;

    public float BoostCountTQ;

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

    /// <summary>Not used.</summary>
    public float[] tempBoostCost = [];

    /// <summary>Price base per car index of the speed, brake and torque boost; stored once configured.</summary>
    public float[] CarIndexBoostCostSP = [];

    public float[] CarIndexBoostCostBK = [];

    public float[] CarIndexBoostCostTQ = [];

    /// <summary>The car index the price bases are read at.</summary>
    public int CurentCarIndex;

    /// <summary>Stored front and rear suspension travel × 10.</summary>
    public float FrontWheels;

    public float RearWheels;

    /// <summary>Top speed, brake value (brake torque ÷ 100) and torque value (engine torque ÷ 10) of the car on show.</summary>
    public Slider? MS;

    public Slider? MB;

    public Slider? MT;

    public Label? MaxSpeedLabel;

    public Label? BrakesLabel;

    public Label? HorsepowerLabel;

    /// <summary>The three boost buttons; the label in each shows the price or <see cref="MaxText"/>.</summary>
    public GameObject? MaxSpeedBoostButton;

    public GameObject? BrakeBoostButton;

    public GameObject? HorsepowerBoostButton;

    /// <summary>Previews of the value after the next boost.</summary>
    public Slider? SpeedBoostSlider;

    public Slider? BrakesBoostSlider;

    public Slider? HorsepowerBoostSlider;

    /// <summary>The configuration purchase button.</summary>
    public GameObject? BuyButton;

    /// <summary>The store's web address; the details page of <see cref="PackageIdentifier"/> is under it.</summary>
    public string StoreAddress = "https://play.google.com";

    /// <summary>The game's package identifier in the store; empty means <see cref="Application.Identifier"/>.</summary>
    public string PackageIdentifier = "";

    private VehicleCustomizerPanel? Customizer => TorqCustomizer != null ? TorqCustomizer.GetComponent<VehicleCustomizerPanel>() : null;

    private CarSelector? Wallet => CarSelector != null ? CarSelector.GetComponent<CarSelector>() : null;

    public void Settings() => SettingsPanel?.SetActive(!SettingsPanel.ActiveSelf);

    // The player's pick is kept for later starts, ahead of any level the game picks itself.
    public void Low() => QualityPreference.SetPlayerLevel(GameEngine.Current.Prefs, 0);

    public void Medium() => QualityPreference.SetPlayerLevel(GameEngine.Current.Prefs, 3);

    public void High() => QualityPreference.SetPlayerLevel(GameEngine.Current.Prefs, 6);

    /// <summary>The store's details page of this game.</summary>
    public string StoreLink()
    {
        var id = string.IsNullOrEmpty(PackageIdentifier) ? Application.Identifier : PackageIdentifier;
        return StoreAddress.TrimEnd('/') + StoreDetailsPath + Uri.EscapeDataString(id);
    }

    /// <summary>Opens the game's store page with the system's handler (only a web or store link is opened).</summary>
    public void RateOurApp() => LinkOpener.Open(StoreLink());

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


    private void PriceSuspension(Slider slider, bool front)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var v = slider.Value;
        ConfigCost = BuyButton != null ? BuyButton.GetComponentInChildren<Label>() : null;
        var stored = front ? FrontWheels : RearWheels;
        // Stored travel × 10 carries float residue (0.3 × 10 is not exactly 3): without the
        // tolerance, a slider put back where it was would be charged a whole unit.
        var cost = MathF.Max(0f, MathF.Ceiling(MathF.Abs(stored - v) - UnitTolerance)) * PricePerUnit;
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

using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Garage;

/// <summary>The boosts: price bases per car, prices, caps and purchases.</summary>
public sealed partial class QualityChoise
{
    private enum Boost
    {
        Speed,
        Brakes,
        Torque,
    }

    /// <summary>A boost's price for a price base: the fixed part plus 1.2 × the base, rounded up to 25.</summary>
    public static float PriceFor(float boostCost, float priceBase) =>
        MathF.Ceiling((boostCost + (priceBase * BaseGrowth)) / PriceRounding) * PriceRounding;

    /// <summary>Buys a top-speed boost for the car on show.</summary>
    public void BustToSp() => Buy(Boost.Speed);

    /// <summary>Buys a brake boost for the car on show.</summary>
    public void BustToBk() => Buy(Boost.Brakes);

    /// <summary>Buys a torque boost for the car on show.</summary>
    public void BustToTq() => Buy(Boost.Torque);

    /// <summary>The previous car index for the price bases, wrapping to the last.</summary>
    public void Left()
    {
        var count = CarIndexBoostCostSP.Length;
        CurentCarIndex = count == 0 ? 0 : CurentCarIndex - 1 < 0 ? count - 1 : CurentCarIndex - 1;
    }

    /// <summary>The next car index for the price bases, wrapping to the first.</summary>
    public void Right()
    {
        var count = CarIndexBoostCostSP.Length;
        CurentCarIndex = count == 0 || CurentCarIndex + 1 > count - 1 ? 0 : CurentCarIndex + 1;
    }

    /// <summary>
    /// Shows the prices, the caps and the next values, then stores the car's tuning, the balance and
    /// the price bases and refreshes the car's statistics.
    /// </summary>
    public void RefreshPrices()
    {
        ShowPrices();
        var wallet = Wallet;

        // The wallet's balance, not its label's text: a label lagging the wallet would store an
        // old balance over money banked since.
        if (wallet != null)
        {
            Prefs.SetString(PrefKeys.Money, MoneyText.Format(wallet.Money));
        }

        var car = Customizer?.Car;
        VehicleCustomization.SaveStats(car);
        var held = CarSelector != null ? CarSelector.GetComponentInChildren<VehicleController>() : null;
        if (held != null && held != car)
        {
            VehicleCustomization.SaveStats(held);
        }

        RefreshPropertys();
        wallet?.UpdateMoney();
        StoreBases();
    }

    /// <summary>Shows the boost prices (or MAX), the statistics' values and the previews of the next values.</summary>
    public void ShowPrices()
    {
        var limits = CarPropertys;
        if (limits != null)
        {
            SetMax(MS, SpeedBoostSlider, limits.SpeedLimit);
            SetMax(MB, BrakesBoostSlider, limits.BrakeLimit);
            SetMax(MT, HorsepowerBoostSlider, limits.TorqueLimit);
        }

        var i = CurentCarIndex;
        tempS1 = PriceFor(BoostCost, BaseAt(CarIndexBoostCostSP, i));
        tempB2 = PriceFor(BoostCost, BaseAt(CarIndexBoostCostBK, i));
        tempT3 = PriceFor(BoostCost, BaseAt(CarIndexBoostCostTQ, i));
        tempS = (MS?.Value ?? 0f) + BoostCountSP;
        tempB = (MB?.Value ?? 0f) + BoostCountBK;
        tempT = (MT?.Value ?? 0f) + BoostCountTQ;

        // The bar and the boosts count in km/h; the figure is in the player's unit.
        ShowValue(MaxSpeedLabel, MS is null ? null : GameEngine.Current.Settings.ShownSpeed(MS.Value));
        ShowValue(BrakesLabel, MB?.Value);
        ShowValue(HorsepowerLabel, MT?.Value);
        ShowPrice(MaxSpeedBoostButton, tempS1);
        ShowPrice(BrakeBoostButton, tempB2);
        ShowPrice(HorsepowerBoostButton, tempT3);
        SpeedBoostSlider?.Value = tempS;
        BrakesBoostSlider?.Value = tempB;
        HorsepowerBoostSlider?.Value = tempT;

        if (MS != null && tempS > Cap(MS, limits?.SpeedLimit))
        {
            ShowPrice(MaxSpeedBoostButton, null);
        }

        if (MT != null && tempT > Cap(MT, limits?.TorqueLimit))
        {
            ShowPrice(HorsepowerBoostButton, null);
        }

        if (MB != null && tempB > Cap(MB, limits?.BrakeLimit))
        {
            ShowPrice(BrakeBoostButton, null);
            Log.Info("1");
            BrakesBoostSlider?.Value = 0f;
        }
    }

    /// <summary>Refreshes the statistics shown from the car on show.</summary>
    public void RefreshPropertys()
    {
        var propertys = CarPropertys ?? GameObject.FindObjectOfType<VehicleController>()?.GetComponent<Propertys>();
        propertys?.RefreshPropertys();
    }

    /// <summary>First frame: finds the wallet and replaces the configured price bases by the stored ones (or stores them).</summary>
    protected override void Start()
    {
        CarSelector = GameObject.Find(GameNames.PlaceForCar);
        CarIndexBoostCostSP = LoadBases(PrefKeys.CarIndexBoostCostSP, CarIndexBoostCostSP);
        CarIndexBoostCostBK = LoadBases(PrefKeys.CarIndexBoostCostBK, CarIndexBoostCostBK);
        CarIndexBoostCostTQ = LoadBases(PrefKeys.CarIndexBoostCostTQ, CarIndexBoostCostTQ);
        ShowPrices();
    }

    protected override void OnApplicationQuit() => StoreBases();

    private Propertys? CarPropertys => Customizer?.Car?.GetComponent<Propertys>();

    /// <summary>
    /// The stored price bases when they can be read; entries for cars added since are the
    /// configured ones, stored again. An unreadable value leaves the configured bases in use.
    /// </summary>
    private static float[] LoadBases(string key, float[] configured)
    {
        if (!Prefs.HasKey(key))
        {
            ArrayPrefs.SetFloatArray(key, configured);
            return configured;
        }

        var stored = ArrayPrefs.GetFloatArray(key);
        if (stored.Length == 0 && configured.Length > 0)
        {
            Log.Warning($"QualityChoise: the stored \"{key}\" could not be read; the configured boost prices apply.");
            return configured;
        }

        for (var k = 0; k < stored.Length; k++)
        {
            if (!float.IsFinite(stored[k]) || stored[k] < 0f)
            {
                var fallback = k < configured.Length ? configured[k] : 0f;
                Log.Warning($"QualityChoise: the stored \"{key}\" entry {k} ({stored[k].ToString(CultureInfo.InvariantCulture)}) is not a price; car {k} uses {fallback.ToString(CultureInfo.InvariantCulture)}.");
                stored[k] = fallback;
            }
        }

        if (stored.Length >= configured.Length)
        {
            return stored;
        }

        var grown = (float[])configured.Clone();
        stored.CopyTo(grown, 0);
        ArrayPrefs.SetFloatArray(key, grown);
        return grown;
    }

    /// <summary>The car's cap, or the slider's own maximum for a car without one.</summary>
    private static float Cap(Slider slider, float? cap) => cap ?? slider.MaxValue;

    private static float BaseAt(float[] bases, int i) => (uint)i < (uint)bases.Length ? bases[i] : 0f;

    /// <summary>
    /// The cap on a statistic and its preview. A car already past its cap (a template changed
    /// since the boosts) keeps its value on show, and its next boost reads as MAX.
    /// </summary>
    private static void SetMax(Slider? slider, Slider? preview, float cap)
    {
        if (slider == null)
        {
            return;
        }

        slider.MaxValue = MathF.Max(cap, slider.Value);
        preview?.MaxValue = slider.MaxValue;
    }

    private static void ShowValue(Label? label, float? value)
    {
        if (label != null && value is { } shown)
        {
            label.Text = " " + shown.ToString(CultureInfo.InvariantCulture) + " ";
        }
    }

    /// <summary>The price on the button's label, or <see cref="MaxText"/> for null.</summary>
    private static void ShowPrice(GameObject? button, float? price)
    {
        if (button == null)
        {
            return;
        }

        var label = button.GetComponentInChildren<Label>(includeInactive: true);
        label?.Text = price is { } p ? p.ToString(CultureInfo.InvariantCulture) : MaxText;

        // At MAX there is nothing to pay for: no coin, and the button reads as spent.
        button.Transform.Find(CoinIconName)?.GameObject.SetActive(price != null);
        button.GetComponent<Button>()?.Interactable = price != null;
    }

    private void StoreBases()
    {
        using var group = Prefs.BeginTransaction();
        ArrayPrefs.SetFloatArray(PrefKeys.CarIndexBoostCostSP, CarIndexBoostCostSP);
        ArrayPrefs.SetFloatArray(PrefKeys.CarIndexBoostCostBK, CarIndexBoostCostBK);
        ArrayPrefs.SetFloatArray(PrefKeys.CarIndexBoostCostTQ, CarIndexBoostCostTQ);
        group.Commit();
    }

    private void Buy(Boost boost)
    {
        var wallet = Wallet;
        var car = Customizer?.Car;
        var i = CurentCarIndex;
        var bases = boost switch
        {
            Boost.Speed => CarIndexBoostCostSP,
            Boost.Brakes => CarIndexBoostCostBK,
            _ => CarIndexBoostCostTQ,
        };
        if (wallet == null || car == null || (uint)i >= (uint)bases.Length)
        {
            Log.Warning($"QualityChoise: no {boost} boost without a wallet, a car on show and a price for car {i}.");
            return;
        }

        // The car's new tuning, the charge and the dearer price are kept together or not at all.
        using var purchase = Prefs.BeginTransaction();
        WalletSync.Refresh(wallet);
        wallet.UpdateMoney();

        // Fresh prices and next values: a price never shown yet is not 0.
        ShowPrices();
        var limits = CarPropertys;
        var (slider, next, price, cap) = boost switch
        {
            Boost.Speed => (MS, tempS, tempS1, (float?)limits?.SpeedLimit),
            Boost.Brakes => (MB, tempB, tempB2, limits?.BrakeLimit),
            _ => (MT, tempT, tempT3, limits?.TorqueLimit),
        };

        if (slider != null && wallet.Money > price && next <= Cap(slider, cap))
        {
            slider.Value = next;
            bases[i] *= BaseGrowth;
            switch (boost)
            {
                case Boost.Speed:
                    car.MaximumSpeed = next;
                    break;
                case Boost.Brakes:
                    car.BrakeTorque = next * 100f;
                    break;
                default:
                    car.EngineTorque = next * 10f;
                    break;
            }

            bases[i] *= BaseGrowth;
            wallet.Money -= (int)price;
        }

        RefreshPrices();
        purchase.Commit();
    }
}

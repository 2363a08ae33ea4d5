/*
 * Presses the garage's real boost buttons and checks the price shown, the balance, the car's
 * statistics and what ends up in Prefs. Price bases are stored as three arrays, one per statistic,
 * with one entry per car; a purchase multiplies the current car's entry by 1.44. Tests seed the
 * arrays before OpenGarage, which loads them, while the stored balance can still be changed
 * afterwards because it is read at the click. Prices are read back from the button texts.
 */
using System.Globalization;
using DriftGarage.Content.Cars;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;

namespace DriftGarage.Tests.Garage;

/// <summary>The TUNE panel's boost buttons, pressed as a player presses them in the real garage.</summary>
public sealed class BoostPurchaseTests : IDisposable
{
    private const string Speed = GarageTuningPanel.SpeedBoostName;
    private const string Brakes = GarageTuningPanel.BrakeBoostName;
    private const string Torque = GarageTuningPanel.TorqueBoostName;

    private readonly TuningWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// One case per model in the fleet, so a newly added car is covered without editing the tests.
    /// </summary>
    public static TheoryData<int> CarIndices() => new(Enumerable.Range(0, CarFleet.Models.Count));

    /// <summary>
    /// The rows fit the fixed part plus 1.2 times the base, rounded up to 25: 100 + 1200 is exactly
    /// 1300, while with a base of 1440 the sum 1828 becomes 1850.
    /// </summary>
    [Theory]
    [InlineData(100f, 1000f, 1300f, 1850f)]
    [InlineData(1000f, 1200f, 2450f, 3075f)]
    [InlineData(1000f, 3000f, 4600f, 6200f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void APriceIsRoundedUpToTwentyFiveAndTheNextOneFollowsFromTheBaseTimes1_44(float boostCost, float priceBase, float first, float second)
    {
        Assert.Equal(first, QualityChoise.PriceFor(boostCost, priceBase));
        Assert.Equal(second, QualityChoise.PriceFor(boostCost, priceBase * 1.2f * 1.2f));
    }

    /// <summary>A saved game whose bases are 1000 for every car; the fixed part is the garage's own or 100.</summary>
    [Theory]
    [InlineData(Speed, 1000f, 2200, "2750")]
    [InlineData(Brakes, 1000f, 2200, "2750")]
    [InlineData(Torque, 1000f, 2200, "2750")]
    [InlineData(Speed, 100f, 1300, "1850")]
    [InlineData(Torque, 100f, 1300, "1850")]
    public void ABoostIsPricedFromTheStoredBaseAndTheNextCostsMore(string button, float boostCost, int first, string second)
    {
        Prefs.SetString(PrefKeys.Money, "100000");
        foreach (var key in new[] { PrefKeys.CarIndexBoostCostSP, PrefKeys.CarIndexBoostCostBK, PrefKeys.CarIndexBoostCostTQ })
        {
            ArrayPrefs.SetFloatArray(key, Enumerable.Repeat(1000f, CarFleet.Models.Count).ToArray());
        }

        _world.OpenGarage();
        // Set after the garage has loaded and before the panel opens, so the button's first text
        // already uses it.
        TuningWorld.Quality.BoostCost = boostCost;
        _world.OpenTune();
        Assert.Equal(first.ToString(CultureInfo.InvariantCulture), TuningWorld.ButtonText(button));

        _world.Click(TuningWorld.Named(button));

        Assert.Equal(100000 - first, TuningWorld.StoredMoney);
        Assert.Equal(second, TuningWorld.ButtonText(button));
        var stored = ArrayPrefs.GetFloatArray(KeyOf(button));
        // The first car's base went from 1000 to 1440, compared to two decimals because of float
        // rounding; the next car's base must not move.
        Assert.Equal(1440f, stored[0], 2);
        Assert.Equal(1000f, stored[1]);
    }

    /// <summary>
    /// A balance equal to the price is refused; one more is enough, and that one is what remains.
    /// </summary>
    [Theory]
    [InlineData(Speed, 0, false)]
    [InlineData(Speed, 1, true)]
    [InlineData(Brakes, 0, false)]
    [InlineData(Brakes, 1, true)]
    [InlineData(Torque, 0, false)]
    [InlineData(Torque, 1, true)]
    public void TheBalanceMustExceedThePrice(string button, int overPrice, bool bought)
    {
        _world.OpenGarage();
        _world.OpenTune();
        var price = int.Parse(TuningWorld.ButtonText(button), CultureInfo.InvariantCulture);
        var before = Statistic(button);
        // Written only now because the price has to be read from the button first.
        Prefs.SetString(PrefKeys.Money, (price + overPrice).ToString(CultureInfo.InvariantCulture));

        _world.Click(TuningWorld.Named(button));

        Assert.Equal(bought ? overPrice : price, TuningWorld.StoredMoney);
        Assert.Equal(bought, Statistic(button) > before);
        // The label agrees with the store whether or not the purchase went through.
        Assert.Equal(TuningWorld.StoredMoney.ToString(CultureInfo.InvariantCulture), GameObject.FindObjectOfType<CarSelector>()!.MoneyLabel!.Text);
    }

    /// <summary>The money label shows one balance, the store holds another (banked since, or spent elsewhere).</summary>
    [Theory]
    [InlineData(Speed, 100, 50000, true)]
    [InlineData(Speed, 50000, 100, false)]
    [InlineData(Brakes, 100, 50000, true)]
    [InlineData(Brakes, 50000, 100, false)]
    [InlineData(Torque, 100, 50000, true)]
    [InlineData(Torque, 50000, 100, false)]
    public void ABoostIsPaidFromTheStoredBalanceWhateverTheLabelShows(string button, int shown, int stored, bool bought)
    {
        _world.OpenGarage();
        _world.OpenTune();
        var price = int.Parse(TuningWorld.ButtonText(button), CultureInfo.InvariantCulture);
        var label = GameObject.FindObjectOfType<CarSelector>()!.MoneyLabel!;
        label.Text = shown.ToString(CultureInfo.InvariantCulture);
        Prefs.SetString(PrefKeys.Money, stored.ToString(CultureInfo.InvariantCulture));

        _world.Click(TuningWorld.Named(button));

        Assert.Equal(bought ? stored - price : stored, TuningWorld.StoredMoney);
        // Even a refused click brings the label back to the stored balance.
        Assert.Equal(TuningWorld.StoredMoney.ToString(CultureInfo.InvariantCulture), label.Text);
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void EveryCarTakesSixBoostsOfEachStatistic_TheLastReachingItsCap_ThenShowsMax(int index)
    {
        Prefs.SetString(PrefKeys.Money, "100000000");
        _world.OpenGarage();
        // The garage opens on the first car, and each click moves on by one.
        for (var i = 0; i < index; i++)
        {
            _world.Click(TuningWorld.Named("ArrowRight"));
        }

        _world.OpenTune();
        var propertys = TuningWorld.Car.GetComponent<Propertys>()!;
        var caps = new Dictionary<string, float>
        {
            [Speed] = propertys.SpeedLimit,
            [Brakes] = propertys.BrakeLimit,
            [Torque] = propertys.TorqueLimit,
        };

        foreach (var (button, cap) in caps)
        {
            var boosts = 0;
            // The limit of 20 ends the loop if the maximum text never appears, and the range check
            // below then fails.
            while (TuningWorld.ButtonText(button) != QualityChoise.MaxText && boosts < 20)
            {
                _world.Click(TuningWorld.Named(button));
                boosts++;
            }

            Assert.InRange(boosts, 5, 8);
            // Exact equality: the last boost lands on the cap and does not overshoot it.
            Assert.Equal(cap, Statistic(button));

            // A further click at the maximum must take no money and change nothing.
            var money = TuningWorld.StoredMoney;
            _world.Click(TuningWorld.Named(button));
            Assert.Equal(money, TuningWorld.StoredMoney);
            Assert.Equal(cap, Statistic(button));
            Assert.Equal(QualityChoise.MaxText, TuningWorld.ButtonText(button));
        }

        // What the boosts bought is the car's stored tuning.
        var car = TuningWorld.Car.GetComponent<VehicleController>()!;
        // Keys are the car object's name followed by a suffix. Torque is stored at 10 times the
        // statistic and brakes at 100 times.
        Assert.Equal(car.MaximumSpeed, Prefs.GetFloat(TuningWorld.Car.Name + VehicleCustomization.MaximumSpeed));
        Assert.Equal(caps[Torque] * 10f, Prefs.GetFloat(TuningWorld.Car.Name + VehicleCustomization.MaximumTorque));
        Assert.Equal(caps[Brakes] * 100f, Prefs.GetFloat(TuningWorld.Car.Name + VehicleCustomization.MaximumBrake));
    }

    [Fact]
    public void AFirstStartStoresThePriceBases_AndQuittingStoresThemAgain()
    {
        _world.OpenGarage();
        foreach (var key in new[] { PrefKeys.CarIndexBoostCostSP, PrefKeys.CarIndexBoostCostBK, PrefKeys.CarIndexBoostCostTQ })
        {
            Assert.Equal(BoostPlan.PriceBases(), ArrayPrefs.GetFloatArray(key));
        }

        _world.OpenTune();
        _world.Click(TuningWorld.Named(Torque));
        var bought = ArrayPrefs.GetFloatArray(PrefKeys.CarIndexBoostCostTQ);
        // With the key gone, only the quit handler can have written the array that is read next.
        Prefs.DeleteKey(PrefKeys.CarIndexBoostCostTQ);

        _world.Runner.Engine.NotifyApplicationQuit();

        Assert.Equal(bought, ArrayPrefs.GetFloatArray(PrefKeys.CarIndexBoostCostTQ));
        Assert.True(bought[0] > BoostPlan.PriceBases()[0]);
    }

    [Fact]
    public void StoredBasesFromBeforeCarsWereAddedAreKept_AndTheNewCarsGetTheirOwn()
    {
        Prefs.SetString(PrefKeys.Money, "100000");
        // Two entries, fewer than the fleet has cars, as in a save made with a shorter list.
        ArrayPrefs.SetFloatArray(PrefKeys.CarIndexBoostCostSP, [500f, 600f]);

        _world.OpenGarage();

        var stored = ArrayPrefs.GetFloatArray(PrefKeys.CarIndexBoostCostSP);
        Assert.Equal(CarFleet.Models.Count, stored.Length);
        Assert.Equal([500f, 600f], stored[..2]);
        // Entries from the third car on are filled from the plan; the first two keep their stored
        // values.
        Assert.Equal(BoostPlan.PriceBases()[2..], stored[2..]);
        _world.OpenTune();
        Assert.Equal(QualityChoise.PriceFor(BoostPlan.BoostCost, 500f).ToString(CultureInfo.InvariantCulture), TuningWorld.ButtonText(Speed));
    }

    [Theory]
    [InlineData("ArrowLeft", 1)]
    [InlineData("ArrowRight", 1)]
    [InlineData("ArrowLeft", 8)]
    public void TheArrowsMoveThePriceIndexWithTheCarAndWrapAtBothEnds(string arrow, int clicks)
    {
        // Every car's base differs, so each price says whose it is.
        var bases = Enumerable.Range(0, CarFleet.Models.Count).Select(i => 1000f * (i + 1)).ToArray();
        ArrayPrefs.SetFloatArray(PrefKeys.CarIndexBoostCostBK, bases);
        _world.OpenGarage();
        _world.OpenTune();

        for (var i = 0; i < clicks; i++)
        {
            _world.Click(TuningWorld.Named(arrow));
        }

        var count = CarFleet.Models.Count;
        // The remainder of a negative number is negative in C#, so the count is added and the
        // remainder taken again. With five cars, 8 clicks left give -3, then 2; the second
        // remainder turns a full round into 0.
        var expected = arrow == "ArrowLeft" ? ((-clicks % count) + count) % count : clicks % count;
        Assert.Equal(expected, TuningWorld.Quality.CurentCarIndex);
        // The car in the garage is an instance of the model's template, which adds "(Clone)" to
        // its name.
        Assert.Equal(CarFleet.Models[expected].TemplateName + "(Clone)", TuningWorld.Car.Name);
        Assert.Equal(QualityChoise.PriceFor(BoostPlan.BoostCost, bases[expected]).ToString(CultureInfo.InvariantCulture), TuningWorld.ButtonText(Brakes));
    }

    /// <summary>
    /// Anything other than the speed or brake button falls through to torque, as it does in KeyOf,
    /// so the two always agree.
    /// </summary>
    private static float Statistic(string button) => button switch
    {
        Speed => TuningWorld.Quality.MS!.Value,
        Brakes => TuningWorld.Quality.MB!.Value,
        _ => TuningWorld.Quality.MT!.Value,
    };

    private static string KeyOf(string button) => button switch
    {
        Speed => PrefKeys.CarIndexBoostCostSP,
        Brakes => PrefKeys.CarIndexBoostCostBK,
        _ => PrefKeys.CarIndexBoostCostTQ,
    };
}

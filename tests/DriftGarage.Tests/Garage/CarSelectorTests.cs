/*
 * Exercises the garage's CarSelector: balances, level, paging, buying, paint and tuning, and what
 * survives a drive. A test seeds Prefs or StartIndex, opens the garage through SelectorWorld,
 * calls the selector and then compares three views of the outcome: its fields, the scene's labels
 * and panels, and the stored strings. Seeding has to come before OpenGarage, since the selector
 * loads its state while the garage starts. Values written to Prefs later stand for changes made
 * behind the selector's back, which it must respect instead of overwriting with its own copy.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Studio;

namespace DriftGarage.Tests.Garage;

public sealed class CarSelectorTests : IDisposable
{
    private readonly SelectorWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns the raw stored text without parsing it, so a damaged value such as "12x4" can be
    /// compared exactly as it was left.
    /// </summary>
    private static string Stored(string key) => Prefs.GetString(key);

    private static bool LockShown => SelectorWorld.Named("LockPanel").ActiveSelf;

    /// <summary>
    /// With an empty store the garage must write its defaults itself: 6000 money, 5 gold and only
    /// car 0 unlocked. The level comes out as 0 and is stored as "0", which must not count as a
    /// level change, so the offer wall stays quiet.
    /// </summary>
    [Fact]
    public void FirstStartStoresTheStartingBalancesAndUnlocks_AtLevelZeroWithoutALevelUp()
    {
        _world.OpenGarage();

        Assert.Equal(SelectorWorld.StartMoney.ToString(CultureInfo.InvariantCulture), Stored(PrefKeys.Money));
        Assert.Equal(SelectorWorld.StartGold.ToString(CultureInfo.InvariantCulture), Stored(PrefKeys.Goldc));
        Assert.Equal([true, false, false, false, false], ArrayPrefs.GetBoolArray(PrefKeys.AvaibleCars));
        Assert.Equal("6000", SelectorWorld.LabelOf("MoneyLabel").Text);
        Assert.Equal("5", SelectorWorld.LabelOf("GoldLabel").Text);
        Assert.Equal("0", SelectorWorld.LabelOf("LevelLabel").Text);
        Assert.Equal("0", Stored(PrefKeys.LvlChecker));
        Assert.Equal(0, SelectorWorld.OfferWallCalls);
        Assert.Equal("Car0(Clone)", SelectorWorld.Car.Name);
        Assert.False(LockShown);
        Assert.False(SelectorWorld.Named("GETX2").ActiveSelf); // no drive yet, nothing to show
    }

    /// <summary>
    /// The level is a whole-number division: 15999 / 8000 gives 1 and 16000 / 8000 gives 2. The
    /// last row, 8,000,000,000 / 8000 = 1,000,000, needs a total that doesn't fit in 32 bits. The
    /// offer wall is called once when the result differs from the stored level, however many levels
    /// lie between.
    /// </summary>
    [Theory]
    [InlineData(7999L, "0", "0", 0)]
    [InlineData(15999L, "1", "1", 0)]
    [InlineData(16000L, "1", "2", 1)] // the first start past the boundary
    [InlineData(16000L, "2", "2", 0)] // and the next one is quiet again
    [InlineData(8_000_000_000L, "12", "1000000", 1)]
    public void LevelIsTheLifetimeTotalOver8000_AndAChangeCallsTheOfferWallOnce(long lifetime, string stored, string level, int calls)
    {
        ArrayPrefs.SetLong(PrefKeys.AverageDriftPoints, lifetime);
        Prefs.SetString(PrefKeys.LvlChecker, stored);
        _world.OpenGarage();

        Assert.Equal(level, SelectorWorld.LabelOf("LevelLabel").Text);
        Assert.Equal(level, Stored(PrefKeys.LvlChecker));
        // The selector's field still holds the level found at start, while the store already has
        // the new one; with 16000 points and "1" stored, the field says "1" and the store "2".
        Assert.Equal(stored, SelectorWorld.Selector.lvlChecker);
        Assert.Equal(calls, SelectorWorld.OfferWallCalls);
    }

    /// <summary>
    /// Indexes run from 0 to 4: left from 0 gives 4, right from 4 gives 0. The two middle rows show
    /// plain steps from 2 to 1 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, false, 4)]
    [InlineData(4, true, 0)]
    [InlineData(2, false, 1)]
    [InlineData(2, true, 3)]
    public void ArrowsWrapRoundTheFiveCarsAndReplaceTheCar(int start, bool right, int expected)
    {
        _world.StartIndex = start;
        _world.OpenGarage();
        var selector = SelectorWorld.Selector;

        if (right)
        {
            selector.SwitchToRight();
        }
        else
        {
            selector.SwitchToLeft();
        }

        // A frame passes before the holder's children are counted; by then only the new car may be
        // left in it.
        _world.Runner.Step();
        Assert.Equal(expected, selector.SelfIndex);
        // The spawner keeps an index of its own, which has to follow the selector's or the drive
        // would start with a different car from the one on show.
        Assert.Equal(expected, SelectorWorld.Named("TorqCanvas").GetComponent<VehicleSpawner>()!.SelectedVehicleIndex);
        Assert.Equal(1, SelectorWorld.Holder.Transform.ChildCount);
        Assert.Equal($"Car{expected}(Clone)", SelectorWorld.Car.Name);
        Assert.Equal(expected != 0, LockShown);

        // The price tag of the new car labels the buy button.
        var price = SelectorWorld.Prices[expected].Price;
        // Car 0 is unlocked from the first start, so the buy button's text matters only for the
        // other four.
        if (expected != 0)
        {
            Assert.Equal(Cost.FormatPrice(price), SelectorWorld.Named("Buy").GetComponentInChildren<Label>()!.Text);
        }
    }

    /// <summary>
    /// Car 1 costs 50000 money and car 3 costs 25 gold. Each price is tried with the exact balance,
    /// which must leave 0, and with one less, which must leave balance and lock unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 50000, 0, true)]
    [InlineData(1, 49999, 49999, false)]
    [InlineData(3, 25, 0, true)]
    [InlineData(3, 24, 24, false)]
    public void BuyingNeedsTheFullPriceAndAnExactBalanceLeavesZero(int car, int balance, int left, bool bought)
    {
        var gold = SelectorWorld.Prices[car].Currency == "g";
        Prefs.SetString(gold ? PrefKeys.Goldc : PrefKeys.Money, balance.ToString(CultureInfo.InvariantCulture));
        // Starting one car to the left makes the single SwitchToRight below land on the car under
        // test.
        _world.StartIndex = car - 1;
        _world.OpenGarage();
        var selector = SelectorWorld.Selector;
        selector.SwitchToRight();
        _world.Runner.Step();
        Assert.True(LockShown);

        selector.BuyThisCar();

        // The currency that isn't charged was never seeded, so it must still hold its starting
        // balance; a purchase taken from the wrong purse would show here.
        var other = gold ? SelectorWorld.StartMoney : SelectorWorld.StartGold;
        Assert.Equal(left.ToString(CultureInfo.InvariantCulture), Stored(gold ? PrefKeys.Goldc : PrefKeys.Money));
        Assert.Equal(other.ToString(CultureInfo.InvariantCulture), Stored(gold ? PrefKeys.Money : PrefKeys.Goldc));
        Assert.Equal(left.ToString(CultureInfo.InvariantCulture), SelectorWorld.LabelOf(gold ? "GoldLabel" : "MoneyLabel").Text);
        Assert.Equal(bought, ArrayPrefs.GetBoolArray(PrefKeys.AvaibleCars)[car]);
        Assert.Equal(!bought, LockShown);

        // An unlocked car stays unlocked: back and forth shows no lock.
        selector.SwitchToLeft();
        selector.SwitchToRight();
        Assert.Equal(!bought, LockShown);
    }

    /// <summary>
    /// At 1000 the fee is taken in full and the view passes from the garage camera to the paint
    /// camera. At 999 nothing is charged and the garage camera stays on.
    /// </summary>
    [Theory]
    [InlineData(999, 999, false)]
    [InlineData(1000, 0, true)]
    public void ThePaintStudioCostsAThousand(int balance, int left, bool opens)
    {
        Prefs.SetString(PrefKeys.Money, balance.ToString(CultureInfo.InvariantCulture));
        _world.OpenGarage();
        var studio = SelectorWorld.Named("PaintStudio");

        SelectorWorld.Selector.StartPaintig(studio);

        Assert.Equal(left.ToString(CultureInfo.InvariantCulture), Stored(PrefKeys.Money));
        Assert.Equal(opens, studio.ActiveSelf);
        Assert.Equal(!opens, SelectorWorld.Named("Main Camera").ActiveSelf);
        var paintCamera = SelectorWorld.Named("PaintCamera");
        Assert.Equal(opens, paintCamera.ActiveSelf);
        if (opens)
        {
            // The paint camera is placed 0.8 above the car's own position, so the expected point
            // is taken from the car and not from fixed coordinates.
            var expected = SelectorWorld.Car.Transform.Position + new System.Numerics.Vector3(0f, 0.8f, 0f);
            Assert.True(System.Numerics.Vector3.Distance(expected, paintCamera.Transform.Position) < 1e-4f);
        }
    }

    /// <summary>
    /// DragToSmall requires the balance of the paint fee but leaves the 6000 untouched. It swaps
    /// the drag areas, hands over to the paint camera and turns the paint tool on; DragToLarge
    /// undoes all three.
    /// </summary>
    [Fact]
    public void TheSmallPaintPanelNeedsTheFeeButChargesNothing_AndTheLargeOneGoesBackToTheGarageCamera()
    {
        _world.OpenGarage();
        var selector = SelectorWorld.Selector;
        var picker = SelectorWorld.Named("PaintStudio").GetComponent<ColorPickerUI>()!;
        var garageCamera = SelectorWorld.Named("Main Camera");

        selector.DragToSmall();
        Assert.Equal("6000", Stored(PrefKeys.Money));
        Assert.False(SelectorWorld.Named("DragForMove").ActiveSelf);
        Assert.True(SelectorWorld.Named("SmallDrag").ActiveSelf);
        Assert.False(garageCamera.ActiveSelf);
        var paintCam = SelectorWorld.Named("PaintCamera").GetComponent<PaintCam>()!;
        Assert.True(paintCam.GameObject.ActiveSelf);
        Assert.Equal(20f, paintCam.yDeg, 2); // the garage camera's pitch
        Assert.Equal(315f, paintCam.xDeg, 2); // and its yaw, in 0..360
        Assert.True(picker.PaintToolOn);

        selector.DragToLarge();
        Assert.True(SelectorWorld.Named("DragForMove").ActiveSelf);
        Assert.False(SelectorWorld.Named("SmallDrag").ActiveSelf);
        Assert.True(garageCamera.ActiveSelf);
        Assert.False(paintCam.GameObject.ActiveSelf);
        Assert.False(picker.PaintToolOn);

        // The selector loaded 6000, so a refusal at 999 shows that the check goes by the stored
        // balance. Both SwitchDrag and DragToSmall must then leave painting off.
        Prefs.SetString(PrefKeys.Money, "999");
        selector.SwitchDrag(true);
        Assert.False(picker.PaintToolOn);
        selector.DragToSmall();
        Assert.True(garageCamera.ActiveSelf);
    }

    /// <summary>
    /// The price is read from the button's text, and "0 " with its trailing space counts as zero. A
    /// paid 300 turns 1000 into 700 and resets the text to "0 "; with 299 the balance, text and
    /// stored tuning all stay as they were.
    /// </summary>
    [Theory]
    [InlineData("300", 1000, "700", "0 ", true)]
    [InlineData("300", 299, "299", "300", false)]
    [InlineData("0 ", 50, "50", "0 ", true)]
    [InlineData("-500", 50, "50", "-500", false)] // a negative price never pays the player
    public void BuyConfigChargesTheButtonsPriceAndStoresTheTuning(string price, int balance, string left, string label, bool saves)
    {
        Prefs.SetString(PrefKeys.Money, balance.ToString(CultureInfo.InvariantCulture));
        _world.OpenGarage();
        var selector = SelectorWorld.Selector;
        selector.CustomSwitcher();
        Assert.True(SelectorWorld.Named("TuningPanel").ActiveSelf);
        // The price sits on the first child of the buy button, so reordering that button's
        // children would break this lookup.
        var priceLabel = SelectorWorld.Named("BuyConfig").Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        priceLabel.Text = price;
        var car = SelectorWorld.Car.GetComponent<VehicleController>()!;
        // Changes the live car only. The key, made of the car's name and the setting's suffix,
        // must be absent until BuyConfig stores it, which is what tells a saved purchase from a
        // refused one.
        car.FrontLeftWheel!.SuspensionDistance = 0.35f;
        var key = car.GameObject.Name + VehicleCustomization.FrontSuspensionsDistance;
        Assert.False(Prefs.HasKey(key));

        selector.BuyConfig();

        Assert.Equal(left, Stored(PrefKeys.Money));
        Assert.Equal(label, priceLabel.Text);
        Assert.Same(priceLabel, selector.temp);
        Assert.Equal(saves, Prefs.HasKey(key));
        if (saves)
        {
            Assert.Equal(0.35f, Prefs.GetFloat(key), 4);
        }
    }

    [Fact]
    public void CustomSwitcherTogglesThePanelAndBackDropsUnsavedTuning()
    {
        _world.OpenGarage();
        var selector = SelectorWorld.Selector;
        var panel = SelectorWorld.Named("TuningPanel");
        selector.CustomSwitcher();
        Assert.True(selector.Switch);
        Assert.True(panel.ActiveSelf);

        var car = SelectorWorld.Car.GetComponent<VehicleController>()!;
        var stored = car.FrontLeftWheel!.SuspensionDistance;
        // Writes the present tuning as the baseline that Back returns to; the 0.1 added next
        // exists only on the live car and has to vanish.
        VehicleCustomization.SaveStats(car);
        car.FrontLeftWheel.SuspensionDistance = stored + 0.1f;
        selector.Back();
        Assert.Equal(stored, car.FrontLeftWheel.SuspensionDistance, 4);

        // Back leaves Switch on, so this second call is the one that turns it off and closes the
        // panel.
        selector.CustomSwitcher();
        Assert.False(selector.Switch);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Missing entries are filled with false up to five cars, so [true, false] gains three locked
    /// ones. The six-entry row shows the other side: a longer list is kept whole, not cut to the
    /// fleet.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false }, new[] { true, false, false, false, false })]
    [InlineData(new[] { true, true, false }, new[] { true, true, false, false, false })]
    [InlineData(new[] { true, false, false, true, false, true }, new[] { true, false, false, true, false, true })]
    public void AStoredUnlockListShorterThanTheFleetGrowsLockedAndIsStoredAgain(bool[] stored, bool[] expected)
    {
        ArrayPrefs.SetBoolArray(PrefKeys.AvaibleCars, stored);
        _world.OpenGarage();
        Assert.Equal(expected, SelectorWorld.Selector.CanUseThisCar);
        Assert.Equal(expected, ArrayPrefs.GetBoolArray(PrefKeys.AvaibleCars));

        // The last car can be looked at and bought without running off the list.
        SelectorWorld.Selector.SwitchToLeft();
        // One step left from car 0 wraps to index 4, an entry that the two short lists didn't have
        // before they grew.
        Assert.Equal(!expected[4], LockShown);
    }

    [Fact]
    public void DamagedStoredBalancesAndUnlocksAreReportedAndKeptUntilAChange()
    {
        Prefs.SetString(PrefKeys.Money, "12x4");
        Prefs.SetString(PrefKeys.AvaibleCars, "not base64!");
        // Capturing has to begin before the garage opens, because the error is logged while the
        // balances load.
        using var log = Log.Capture();
        _world.OpenGarage();

        var selector = SelectorWorld.Selector;
        // The selector works with the defaults in memory, while the unreadable text stays in the
        // store. Writing the defaults back at load would destroy whatever could still be recovered
        // from it.
        Assert.Equal(SelectorWorld.StartMoney, selector.Money);
        Assert.Equal([true, false, false, false, false], selector.CanUseThisCar);
        Assert.Equal("12x4", Stored(PrefKeys.Money));
        Assert.Equal("not base64!", Stored(PrefKeys.AvaibleCars));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Money\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Money earned on a map goes into the store while the surviving selector still remembers 6000.
    /// Every later save must build on the stored figure: 6000 + 500 = 6500, then + 300 = 6800, then
    /// + 200 = 7000. Writing the remembered balance back at any step would lose a credit.
    /// </summary>
    [Fact]
    public void ADriftCreditOnAMapSurvivesLaterWalletChanges()
    {
        _world.OpenGarage();
        _world.DriveTo();
        var selector = SelectorWorld.Selector; // the survivor, its garage labels gone
        Assert.True(selector.MoneyLabel == null);

        Assert.True(MoneyBank.TryCreditStoredMoney(500)); // drift money, straight into the store
        selector.SwitchDrag(false);
        Assert.Equal("6500", Stored(PrefKeys.Money));
        selector.DragToLarge(); // its panels and cameras are gone with the garage: skipped
        Assert.Equal("6500", Stored(PrefKeys.Money));
        WalletSync.Credit(selector, 300); // a sale through the wallet
        Assert.Equal("6800", Stored(PrefKeys.Money));
        Assert.True(MoneyBank.TryCreditStoredMoney(200));
        selector.BuyThisCar(); // nothing to buy on a map, but it stores the balances
        Assert.Equal("7000", Stored(PrefKeys.Money));

        // Returning to the garage binds fresh labels, which must show the stored 7000 and not the
        // balance from before the drive.
        SceneManager.LoadScene("garage");
        _world.Runner.Step(3);
        Assert.Equal("7000", SelectorWorld.LabelOf("MoneyLabel").Text);
    }

    /// <summary>
    /// The selector's holder outlives the garage, and loading the garage again could leave two
    /// holders or two cars. The counts rule that out, and the session's points and money must reach
    /// the panel that stays hidden on a first start.
    /// </summary>
    [Fact]
    public void BackInTheGarageOneHolderWithOneCarShowsTheDrivesPointsAndMoney()
    {
        _world.OpenGarage();
        _world.DriveTo();
        var marks = GameObject.FindObjectOfType<Torq_Skidmarks>()!;
        marks.driftPointsForTheSession = 1234;
        marks.moneyForTheSession = 124;
        marks.DriftFactor = 0.1f;

        SceneManager.LoadScene("garage");
        _world.Runner.Step(3);

        var holder = SelectorWorld.Holder; // exactly one
        Assert.Equal(1, holder.Transform.ChildCount);
        Assert.Single(GameObject.FindObjectsOfType<VehicleController>());
        // The earlier picker went away with the first garage, so the remaining selector must have
        // been connected to the new one.
        Assert.NotNull(holder.GetComponent<CarSelector>()!.ColorPicker);
        var panel = SelectorWorld.Named("GETX2");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("1234", panel.Transform.Find("DRIFTPOINTS")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("124", panel.Transform.Find("MONEY")!.GameObject.GetComponent<Label>()!.Text);
    }
}

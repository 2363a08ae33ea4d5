/*
 * Checks how a car's stored tuning reaches the statistics card, the tuning panel and the drive,
 * along with suspension pricing, the gold exchange and the store link. Tests write Prefs first,
 * open the garage through TuningWorld, act by clicking buttons or dragging sliders, and read back
 * both texts and stored values. LinkOpener.Launcher is static, so the constructor swaps in a
 * recorder and Dispose puts the real one back. Sharing a test collection with LinkOpenerTests
 * keeps the two classes from running in parallel and replacing each other's launcher.
 */
using DriftGarage.Content.Cars;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Settings;

namespace DriftGarage.Tests.Garage;

/// <summary>The statistics of the car on show, its underglow, the suspension prices, the exchange and the store link.</summary>
[Collection(nameof(DriftGarage.Tests.Net.LinkOpenerTests))]
public sealed class CarStatisticsTests : IDisposable
{
    private readonly TuningWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher as it was
    /// before the recorder replaces it.
    /// </summary>
    private readonly Action<string, IReadOnlyList<string>> _realLauncher = LinkOpener.Launcher;
    private readonly List<string[]> _launched = new();

    /// <summary>
    /// Records the arguments of each launch instead of starting a program. ToArray takes a copy, so
    /// later changes to the caller's list can't alter what was recorded.
    /// </summary>
    public CarStatisticsTests() => LinkOpener.Launcher = (_, args) => _launched.Add(args.ToArray());

    /// <summary>
    /// The car on show is named after its template plus "(Clone)", and that full name begins each
    /// of its tuning keys. Leaving the suffix off would seed keys that the garage doesn't read.
    /// </summary>
    private static string StarterName => CarFleet.Models[0].TemplateName + "(Clone)";

    public void Dispose()
    {
        // Without this, later tests in the same process would go on launching into this instance's
        // list.
        LinkOpener.Launcher = _realLauncher;
        _world.Dispose();
    }

    /// <summary>A saved game with the starter's tuning; the values are what the bars, labels and tuning panel show.</summary>
    [Theory]
    [InlineData(VehicleCustomization.MaximumBrake, 1501f, GameNames.BrakesText, "  16 ", 16f)]
    [InlineData(VehicleCustomization.MaximumBrake, 1500f, GameNames.BrakesText, "  15 ", 15f)]
    [InlineData(VehicleCustomization.MaximumTorque, 12000f, GameNames.HorsepowerText, " 1 200 ", 1200f)]
    [InlineData(VehicleCustomization.MaximumTorque, 1709f, GameNames.HorsepowerText, "  171 ", 171f)]
    [InlineData(VehicleCustomization.MaximumSpeed, 181f, GameNames.MaxSpeedText, "  181 ", 181f)]
    public void TheStoredTuningShowsOnTheStatisticsAndReachesTheTuningPanelAsANumber(string suffix, float stored, string label, string shown, float value)
    {
        // Stored units differ from shown ones. Brakes are divided by 100 and rounded up, so 1501
        // gives 16 but 1500 gives 15; torque is divided by 10, so 12000 gives 1200 and 1709 gives
        // 171; speed is shown as stored.
        Prefs.SetFloat(StarterName + suffix, stored);
        _world.OpenGarage();

        Assert.Equal(shown, TuningWorld.TextOf(label));
        var quality = TuningWorld.Quality;
        // Picks the tuning slider that belongs to the seeded key; the speed key is the one left
        // for the default arm.
        var slider = suffix switch
        {
            VehicleCustomization.MaximumBrake => quality.MB!,
            VehicleCustomization.MaximumTorque => quality.MT!,
            _ => quality.MS!,
        };
        Assert.Equal(value, slider.Value);
        var bar = TuningWorld.Named(label.Replace(" Text", " Slider", StringComparison.Ordinal)).GetComponentInChildren<Slider>()!;
        // The card's bar stops at its own maximum, while the tuning slider above must carry the
        // full number, even 1200.
        Assert.Equal(MathF.Min(value, bar.MaxValue), bar.Value);
    }

    /// <summary>The bars, the boost and the stored speed stay in km/h; the figures follow the unit picked in the settings.</summary>
    [Theory]
    [InlineData(181f, "181", "112")]
    [InlineData(250f, "250", "155")]
    [InlineData(97f, "97", "60")]
    public void TheTopSpeedOnTheCardAndInTuneFollowsTheSpeedUnit(float stored, string kmh, string mph)
    {
        // The seed is in km/h. In miles 181 becomes 112.47 and shows as 112, 250 becomes 155.3 and
        // shows as 155, and 97 becomes 60.3 and shows as 60.
        Prefs.SetFloat(StarterName + VehicleCustomization.MaximumSpeed, stored);
        _world.OpenGarage();
        _world.OpenTune();
        Shows(kmh, "km/h");

        PickTheOtherUnit();
        Shows(mph, "mph");
        // Switching units may change only the texts. If the slider or the stored speed were
        // converted too, each switch would alter the car's real top speed.
        Assert.Equal(stored, TuningWorld.Quality.MS!.Value);
        Assert.Equal(stored, Prefs.GetFloat(StarterName + VehicleCustomization.MaximumSpeed));

        // A car paged to and back is shown in the unit picked; so is the garage after a drive.
        _world.Click(TuningWorld.Named("ArrowRight"));
        _world.Click(TuningWorld.Named("ArrowLeft"));
        Shows(mph, "mph");
        _world.DriveTo(TuningWorld.RoadMap);
        _world.BackToGarage();
        _world.OpenTune();
        Shows(mph, "mph");

        PickTheOtherUnit();
        Shows(kmh, "km/h");

        // Checks the figure and its unit on the card and in the tuning panel together, so neither
        // can lag behind the other. Figures are trimmed because the labels pad them with spaces.
        static void Shows(string figure, string unit)
        {
            Assert.Equal(figure, TuningWorld.TextOf(GameNames.MaxSpeedText).Trim());
            Assert.Equal(TopSpeedUnits.CaptionIn(unit), TuningWorld.Named(GarageTuningPanel.StatsCardName).Transform.Find(TopSpeedUnits.CardCaption + " Caption")!.GameObject.GetComponent<Label>()!.Text);
            Assert.Equal(figure, TuningWorld.Quality.MaxSpeedLabel!.Text.Trim());
            Assert.Equal(unit, TuningWorld.TextOf(TopSpeedUnits.CardCaption + " Unit"));
        }
    }

    /// <summary>
    /// A stored torque of 12000 shows as 1200, beyond what boosts can reach. The panel must show
    /// that value rather than cut it to the cap, and the boost button must read as maxed out. Its
    /// click may cost nothing, although 100000 would be plenty to pay with.
    /// </summary>
    [Fact]
    public void ACarPastItsCapShowsItsValueAndMax()
    {
        Prefs.SetFloat(StarterName + VehicleCustomization.MaximumTorque, 12000f);
        Prefs.SetString(PrefKeys.Money, "100000");
        _world.OpenGarage();
        _world.OpenTune();

        Assert.Equal(" 1200 ", TuningWorld.Quality.HorsepowerLabel!.Text);
        Assert.Equal(QualityChoise.MaxText, TuningWorld.ButtonText(GarageTuningPanel.TorqueBoostName));
        _world.Click(TuningWorld.Named(GarageTuningPanel.TorqueBoostName));
        Assert.Equal(100000, TuningWorld.StoredMoney);
    }

    /// <summary>
    /// The colour (0.05, 0.05, 0.07) counts as unlit, and raising just red or just blue to 0.08 is
    /// enough to light it. On the track a lit underglow keeps its projector but loses the glow
    /// light, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, 0.07f, TuningWorld.RoadMap, false, false)]
    [InlineData(0.08f, 0.05f, 0.07f, TuningWorld.RoadMap, true, true)]
    [InlineData(0.05f, 0.05f, 0.08f, TuningWorld.RoadMap, true, true)]
    [InlineData(0.05f, 0.05f, 0.07f, TuningWorld.TrackMap, false, false)]
    [InlineData(0.1f, 0.6f, 1f, TuningWorld.TrackMap, true, false)]
    public void TheUnderglowShowsOnlyWhenLit_AndOnTheTrackWithoutItsGlowLight(float r, float g, float b, string map, bool projector, bool glow)
    {
        ArrayPrefs.SetColor(PrefKeys.LightColor(StarterName), new Color(r, g, b, 1f));
        _world.OpenGarage();
        var underglow = TuningWorld.Car.Transform.Find(GameNames.Projector)!.GameObject;
        Assert.Equal(projector, underglow.ActiveSelf);

        _world.DriveTo(map);

        // The car is looked up again after the drive starts, so the checks read the one on the map
        // and not the garage's reference.
        underglow = TuningWorld.Car.Transform.Find(GameNames.Projector)!.GameObject;
        Assert.Equal(projector, underglow.ActiveSelf);
        // A child's own active flag says nothing about its parent, so the glow counts only when
        // the projector object is active as well.
        Assert.Equal(glow, underglow.ActiveSelf && underglow.Transform.GetChild(0).GameObject.ActiveSelf);
        // The stored colour must arrive on the material even when it is too dark for the underglow
        // to show.
        Assert.Equal(new Color(r, g, b, 1f), underglow.GetComponent<DriftGarage.Platform.Rendering.Projector>()!.Material!.Color);
    }

    [Fact]
    public void SaveLightColorKeepsTheColourTheUnderglowHasNow()
    {
        _world.OpenGarage();
        var car = TuningWorld.Car;
        var material = car.Transform.Find(GameNames.Projector)!.GameObject.GetComponent<DriftGarage.Platform.Rendering.Projector>()!.Material!;
        // Only the live material changes here, so the stored colour can match afterwards only if
        // SaveLightColor reads it from the projector.
        material.Color = new Color(0.2f, 0.9f, 0.3f, 1f);

        car.GetComponent<Propertys>()!.SaveLightColor();

        Assert.Equal(new Color(0.2f, 0.9f, 0.3f, 1f), ArrayPrefs.GetColor(PrefKeys.LightColor(car.Name)));
    }

    /// <summary>
    /// The slider shows ten times the stored distance, so 0.3 reads as 3. Moving to 5 costs 200,
    /// and moving back costs 0: the price follows the distance from the stored setting, not the sum
    /// of all movements.
    /// </summary>
    [Fact]
    public void TheFrontSuspensionFromThreeToFiveIsPriced200AndBackToThreeNothing()
    {
        Prefs.SetFloat(StarterName + VehicleCustomization.FrontSuspensionsDistance, 0.3f);
        _world.OpenGarage();
        _world.OpenTune();
        var front = TuningWorld.Named(GameNames.FrontSuspensionSlider).GetComponent<Slider>()!;
        Assert.Equal(3f, front.Value, 3);

        _world.DragSlider(front, 2f);
        Assert.Equal(5f, front.Value, 1);
        Assert.Equal("200", TuningWorld.ButtonText(GameNames.BuyConfigButton));

        _world.DragSlider(front, -2f);
        Assert.Equal(3f, front.Value, 4);
        Assert.Equal("0", TuningWorld.ButtonText(GameNames.BuyConfigButton));
    }

    /// <summary>
    /// The slider runs up to the gold owned and starts halfway, at 4 of 8, with each gold worth
    /// 1000 money. Exchanging 3 leaves 8 - 3 = 5 gold and makes 1000 + 3000 = 4000 money.
    /// </summary>
    [Fact]
    public void EightGoldStartTheExchangeAtFour_AndThreeExchangedPay3000()
    {
        Prefs.SetString(PrefKeys.Goldc, "8");
        Prefs.SetString(PrefKeys.Money, "1000");
        _world.OpenGarage();
        _world.OpenTune();
        var slider = TuningWorld.Named(GarageTuningPanel.ExchangeSliderName).GetComponent<Slider>()!;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(8f, slider.MaxValue);
        Assert.Equal("4", TuningWorld.TextOf(GameNames.ExchangeGoldLabel));
        Assert.Equal("4000", TuningWorld.TextOf(GameNames.ExchangeMoneyLabel));

        _world.DragSlider(slider, -1f);
        Assert.Equal("3", TuningWorld.TextOf(GameNames.ExchangeGoldLabel));
        Assert.Equal("3000", TuningWorld.TextOf(GameNames.ExchangeMoneyLabel));
        _world.Click(TuningWorld.Named(GarageTuningPanel.ExchangeButtonName));

        Assert.Equal("5", Prefs.GetString(PrefKeys.Goldc));
        Assert.Equal(4000, TuningWorld.StoredMoney);
        // After the sale the slider's limit and the garage's gold label must both drop to 5, or
        // the panel would go on offering gold already spent.
        Assert.Equal(5f, slider.MaxValue);
        Assert.Equal("5", GameObject.FindObjectOfType<CarSelector>()!.GoldcLabel!.Text);
    }

    [Fact]
    public void AnExchangeLargerThanTheStoredGoldChangesNothing()
    {
        Prefs.SetString(PrefKeys.Goldc, "8");
        _world.OpenGarage();
        _world.OpenTune();
        var slider = TuningWorld.Named(GarageTuningPanel.ExchangeSliderName).GetComponent<Slider>()!;
        // Dragging by 4 from the halfway start takes the slider to its maximum, the whole 8 gold.
        _world.DragSlider(slider, 4f);
        Assert.Equal("8", TuningWorld.TextOf(GameNames.ExchangeGoldLabel));
        var money = TuningWorld.StoredMoney;

        Prefs.SetString(PrefKeys.Goldc, "2"); // spent elsewhere since the panel opened
        _world.Click(TuningWorld.Named(GarageTuningPanel.ExchangeButtonName));

        Assert.Equal("2", Prefs.GetString(PrefKeys.Goldc));
        Assert.Equal(money, TuningWorld.StoredMoney);
        // The click compares the chosen 8 with the stored 2 and refuses, yet it still lowers the
        // slider's limit to what is really there.
        Assert.Equal(2f, slider.MaxValue);
    }

    [Fact]
    public void RateOurAppOpensTheStorePageAsOneArgument()
    {
        _world.OpenGarage();
        _world.Click(TuningWorld.Named("Settings"));

        _world.Click(TuningWorld.Named("RateOurApp"));

        // Exactly one launch may happen, and the whole address must be its last argument, not
        // split into pieces.
        var args = Assert.Single(_launched);
        Assert.Equal("https://play.google.com/store/apps/details?id=" + Application.Identifier, args[^1]);
    }

    [Theory]
    [InlineData("file:///etc", "")]
    [InlineData("javascript:alert(1)//", "")]
    [InlineData("-https://play.google.com", "")]
    [InlineData("https://play.google.com", "x y")]
    public void RateOurAppRefusesALinkThatIsNotAWebOrStoreAddress(string store, string package)
    {
        _world.OpenGarage();
        var quality = TuningWorld.Quality;
        // Both parts of the link are replaced before the click, which builds the address from
        // them. The first three rows must be refused for their store address; the fourth keeps a
        // valid one and varies only the package name.
        quality.StoreAddress = store;
        quality.PackageIdentifier = package;
        _world.Click(TuningWorld.Named("Settings"));
        using var capture = Log.Capture();

        _world.Click(TuningWorld.Named("RateOurApp"));

        if (package.Length > 0)
        {
            // A package name is escaped into the query: still one argument, still the store.
            Assert.Equal("https://play.google.com/store/apps/details?id=x%20y", Assert.Single(_launched)[^1]);
            return;
        }

        // A refusal shows in two ways: the launcher is never reached, and a warning starting with
        // "Link refused" is logged.
        Assert.Empty(_launched);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Link refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Flips the unit from whichever is current to the other one, so a second call returns to the
    /// first. It works through the settings screen as a player would, then closes it so that the
    /// garage's own buttons can be used again.
    /// </summary>
    private void PickTheOtherUnit()
    {
        _world.Click(TuningWorld.Named("Settings"));
        _world.Click(TuningWorld.Named(SettingsScreen.UnitsName));
        _world.Click(TuningWorld.Named(SettingsScreen.PanelName).Transform.Find(SettingsScreen.CloseName)!.GameObject);
        _world.Runner.Step();
    }
}

/*
 * Plays the delivery chain from pick-up to sale and checks the flags, icons, log lines and stored
 * money after each stage. The constructor registers a map that builds the chain and, if wanted, a
 * wallet; Load stores the money, opens that map and adds the car. Visit then takes the car into
 * one site's trigger and out again, and Collect does so for a list of pick-ups. What is on board
 * lives in the static Resource_manager, which outlasts maps and tests alike, so it is reset before
 * and after each test.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using static DriftGarage.Tests.Missions.CheckpointWorld;

namespace DriftGarage.Tests.Missions;

/// <summary>
/// A delivery chain on an empty map (pick-ups at x = 0, 40, 80, the factory at 120, the market at
/// 160, all at z = 0), driven by a kinematic body tagged "Player" that glides through each site.
/// </summary>
public sealed class DeliveryChainTests : IDisposable
{
    /// <summary>
    /// The literals "31000" and "+30000" in the tests are worked out from this amount and have to
    /// change with it.
    /// </summary>
    private const int Reward = 30000;

    /// <summary>
    /// Sites lie 40 m apart along x and Visit approaches along z, so one visit touches one site.
    /// </summary>
    private static readonly Vector3[] Pickups = [new(0f, 0f, 0f), new(40f, 0f, 0f), new(80f, 0f, 0f)];
    private static readonly Vector3 Factory = new(120f, 0f, 0f);
    private static readonly Vector3 Market = new(160f, 0f, 0f);

    private readonly HeadlessRunner _runner = new();
    /// <summary>
    /// Read by the map callback at load time, so a test that wants no wallet must clear it before
    /// calling Load.
    /// </summary>
    private bool _withWallet = true;
    private Rigidbody _car = null!;

    public DeliveryChainTests()
    {
        Resource_manager.Reset();
        _runner.Scenes.Add("Map", () =>
        {
            // Runs again on each load of "Map", giving new site and icon objects while the flags
            // in Resource_manager stay as they were.
            DeliveryChainBuilder.Build(null, new DeliveryChainLayout
            {
                Name = "TestChain",
                Pickups = Pickups,
                Production = Factory,
                Sale = Market,
                Reward = Reward,
                SnapToGround = false,
            });
            if (_withWallet)
            {
                // The wallet as it lives on in a map: the holder's car selector, garage references gone.
                new GameObject("PlaceForCar").AddComponent<CarSelector>();
            }
        });
    }

    public void Dispose()
    {
        Resource_manager.Reset();
        _runner.Dispose();
    }

    /// <summary>
    /// Searches the engine's full object list because icons are often inactive when a test asks for
    /// them. Single also fails the test if a name is missing or used twice.
    /// </summary>
    private static GameObject Icon(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name);

    private static GameObject ResourceIcon(int index) => Icon(DeliveryChainBuilder.ResourceIconName(index));

    private static GameObject ProductIcon => Icon(DeliveryChainBuilder.ProductIconName);

    private static GameObject Notice => Icon(DeliveryChainBuilder.SaleNoticeName);

    private void Load(string money = "1000")
    {
        // The money must be stored before the map opens, as the wallet takes its balance from
        // there.
        Prefs.SetString("Money", money);
        Prefs.SetString("Goldc", "10");
        _runner.LoadScene("Map");
        _runner.Step();
        // Starts 20 m away from the nearest site on both axes, so nothing is collected before the
        // first visit.
        _car = Body("Player Box", new Vector3(-20f, 0f, -20f));
        _runner.Step();
    }

    /// <summary>Drives into a site from the south and back out the way it came: 1.6 s, the trigger met early on.</summary>
    private void Visit(Vector3 site)
    {
        // Jumps to the start of the approach instead of driving there, so no other site is crossed
        // on the way. Backing out afterwards leaves the trigger, which lets a later visit enter it
        // afresh.
        _car.Transform.Position = site + new Vector3(0f, 0f, -20f);
        _runner.Step();
        Glide(_runner, _car, site);
        Glide(_runner, _car, site + new Vector3(0f, 0f, -20f));
    }

    private void Collect(params int[] resources)
    {
        foreach (var index in resources)
        {
            Visit(Pickups[index]);
        }
    }

    /// <summary>
    /// The spread makes a new array, so a value saved before a visit does not change when the chain
    /// updates its flags.
    /// </summary>
    private static int[] Flags => [.. Resource_manager.res];

    [Theory]
    [InlineData(new[] { 0 }, new[] { 1, 0, 0 })]
    [InlineData(new[] { 2, 0 }, new[] { 1, 0, 1 })]
    [InlineData(new[] { 1, 1 }, new[] { 0, 1, 0 })] // the same point twice: once
    [InlineData(new[] { 0, 1, 2 }, new[] { 1, 1, 1 })]
    public void EachPickUpPointCollectsItsResourceOnceAndShowsItsIcon(int[] visits, int[] flags)
    {
        Load();
        using var log = Log.Capture();

        Collect(visits);

        Assert.Equal(flags, Flags);
        for (var index = 0; index < 3; index++)
        {
            Assert.Equal(flags[index] == 1, ResourceIcon(index).ActiveSelf);
        }

        // One log line per flag set: visiting point 1 twice gives flags 0, 1, 0 and a single line,
        // so the repeat stays silent.
        Assert.Equal(flags.Sum(), log.Messages.Count(m => m == res_point.PickedUpLogLine));
        Assert.Equal(0, Resource_manager.prod1);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 0, 2 })] // two resources: nothing, both stay
    public void TheFactoryWithFewerThanThreeResourcesDoesNothing(int[] visits)
    {
        Load();
        Collect(visits);
        var before = Flags;
        using var log = Log.Capture();

        Visit(Factory);

        Assert.Equal(before, Flags);
        Assert.Equal(0, Resource_manager.prod1);
        Assert.False(ProductIcon.ActiveSelf);
        // Matched by its beginning, because the product line ends with a count, as in "Продукт:
        // 1".
        Assert.DoesNotContain(log.Messages, m => m.StartsWith(res_production.ProductLogLine, StringComparison.Ordinal));
        // The factory still counts what it found: visits to 0 and 2 leave it at 2, one short of a
        // product.
        Assert.Equal(visits.Length, GameObject.FindObjectOfType<res_production>()!.ready_to_prod);
    }

    [Fact]
    public void TheFactoryTurnsThreeResourcesIntoOneProduct()
    {
        Load();
        Collect(0, 1, 2);
        using var log = Log.Capture();

        Visit(Factory);

        Assert.Equal([0, 0, 0], Flags);
        Assert.Equal(1, Resource_manager.prod1);
        Assert.True(ProductIcon.ActiveSelf);
        Assert.All(Enumerable.Range(0, 3), index => Assert.False(ResourceIcon(index).ActiveSelf));
        // Written out in full to pin the order as well as the text: three clearing lines, then the
        // product.
        Assert.Equal(
            ["Ресурсы занулил: 0", "Ресурсы занулил: 0", "Ресурсы занулил: 0", "Продукт: 1"],
            log.Messages.ToArray());
    }

    [Fact]
    public void WhileCarryingPickUpsWorkTheFactoryRefusesAndAfterTheSaleItProducesAtOnce()
    {
        Load("1000");
        Collect(0, 1, 2);
        Visit(Factory);

        // Carrying: the resources come on board again, the factory keeps them.
        Collect(0, 1, 2);
        Visit(Factory);
        Assert.Equal([1, 1, 1], Flags);
        Assert.Equal(1, Resource_manager.prod1);

        Visit(Market);
        Assert.Equal(0, Resource_manager.prod1);
        Assert.False(ProductIcon.ActiveSelf);
        Assert.Equal("31000", Prefs.GetString("Money"));

        // No new pick-ups are needed: the three resources refused while carrying are still on
        // board and become the next product.
        Visit(Factory);
        Assert.Equal([0, 0, 0], Flags);
        Assert.Equal(1, Resource_manager.prod1);
    }

    [Fact]
    public void TheSalePaysThroughTheWalletShowsThePopUpAndLogsIt()
    {
        Load("500");
        Collect(0, 1, 2);
        Visit(Factory);
        using var log = Log.Capture();

        Visit(Market);

        Assert.Equal(MoneyText.Format(500 + Reward), Prefs.GetString("Money"));
        Assert.Equal("10", Prefs.GetString("Goldc"));
        // The sale has to reach both the stored money and the wallet's own copy: 500 + 30000 =
        // 30500 in each.
        Assert.Equal(500 + Reward, GameObject.FindObjectOfType<CarSelector>()!.Money);
        Assert.Contains(res_sell.SoldLogLine, log.Messages);
        Assert.True(Notice.ActiveSelf);
        Assert.Equal("+30000", Notice.GetComponentInChildren<Label>()!.Text);

        // Without a product the market does nothing.
        Visit(Market);
        Assert.Equal(MoneyText.Format(500 + Reward), Prefs.GetString("Money"));
    }

    [Fact]
    public void MoneyBankedDirectlyOnTheMapBeforeTheSaleIsKept()
    {
        Load("1000");
        var wallet = GameObject.FindObjectOfType<CarSelector>()!;
        Assert.Equal(1000, wallet.Money);
        Collect(0, 1, 2);
        Visit(Factory);

        // A drift banked straight into the store: the wallet's copy does not know of it.
        Assert.True(MoneyBank.TryCreditStoredMoney(1234));
        Visit(Market);

        Assert.Equal(MoneyText.Format(1000 + 1234 + Reward), Prefs.GetString("Money"));
    }

    [Fact]
    public void TwoSalesWithinEightSecondsSwitchThePopUpFourTimes()
    {
        Load();
        Collect(0, 1, 2);
        Visit(Factory);
        // Loads a second set while the first product is still aboard, so after the first sale one
        // trip to the factory is enough for the next. That keeps the two sales about 3.2 s apart,
        // two visits of 1.6 s.
        Collect(0, 1, 2);
        Visit(Market);
        var firstSale = Time.TimeSinceStart;
        Assert.True(Notice.ActiveSelf); // 1: shown

        Visit(Factory);
        Visit(Market);
        var secondSale = Time.TimeSinceStart;
        Assert.True(secondSale - firstSale < res_sell.WarningSeconds, $"{secondSale - firstSale} s between the sales");
        // Each sale, and each timer running out, flips the pop-up rather than setting it. The
        // second sale therefore hides it, the first timer shows it again and the second timer
        // hides it for good.
        Assert.False(Notice.ActiveSelf); // 2: the second sale switches it off

        Assert.True(_runner.RunUntil(() => Notice.ActiveSelf, res_sell.WarningSeconds)); // 3: the first hide
        // The sale time is noted at the end of a 1.6 s visit, but the trigger was met earlier in
        // it. The timer can therefore seem to run out up to 1.6 s early.
        Assert.InRange(Time.TimeSinceStart - firstSale, res_sell.WarningSeconds - 1.6f, res_sell.WarningSeconds);
        Assert.True(_runner.RunUntil(() => !Notice.ActiveSelf, res_sell.WarningSeconds)); // 4: the second hide
        Assert.InRange(Time.TimeSinceStart - secondSale, res_sell.WarningSeconds - 1.6f, res_sell.WarningSeconds);
    }

    [Fact]
    public void TheChainLastsAcrossMapLoadsAndTheIconsShowWhatIsOnBoard()
    {
        Load();
        Collect(0, 2);

        // Calls LoadScene rather than Load, so the map is rebuilt with no new car or money. The
        // new icons can only get their state from the flags kept in Resource_manager.
        _runner.LoadScene("Map");
        _runner.Step(2);

        Assert.Equal([1, 0, 1], Flags);
        Assert.True(ResourceIcon(0).ActiveSelf);
        Assert.False(ResourceIcon(1).ActiveSelf);
        Assert.True(ResourceIcon(2).ActiveSelf);
    }

    [Fact]
    public void WithoutACarSelectorTheSaleTakesTheProductAndPaysNothing()
    {
        _withWallet = false;
        Load("1000");
        Collect(0, 1, 2);
        Visit(Factory);
        using var log = Log.Capture();

        Visit(Market);

        // The product is given up even though nobody can be paid; money, log and pop-up stay
        // untouched.
        Assert.Equal(0, Resource_manager.prod1);
        Assert.False(ProductIcon.ActiveSelf);
        Assert.Equal("1000", Prefs.GetString("Money"));
        Assert.DoesNotContain(res_sell.SoldLogLine, log.Messages);
        Assert.False(Notice.ActiveSelf);
    }
}

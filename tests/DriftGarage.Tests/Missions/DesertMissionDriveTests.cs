using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Maps;
using static DriftGarage.Tests.Missions.KeyDriver;

namespace DriftGarage.Tests.Missions;

/// <summary>
/// The starter car, out from the garage to Desert with the map button and driven with the keys:
/// through a speed trap flat out and slowly, and round the delivery chain with a drift banked
/// before the sale.
/// </summary>
public sealed class DesertMissionDriveTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly KeyDriver _driver;

    public DesertMissionDriveTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Resource_manager.Reset();
        _driver = new KeyDriver(_runner);
    }

    public void Dispose()
    {
        Resource_manager.Reset();
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    private static int Money => int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);

    private static Label HudGain => GameObject.Find(MapKit.MoneyGainName)!.GetComponent<Label>()!;

    private void OutToDesert()
    {
        GameScenes.Register(_runner.Scenes);
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);
        _driver.Click(Named("Map " + GameNames.Desert));
        Assert.True(_driver.Until(() => GameEngine.Current.ActiveScene.Name == GameNames.Desert && Car.Body != null, 20f), "Desert did not open");
        _runner.Step(5);
    }

    [Fact]
    public void TheStarterFlatOutThroughTheEastRoadTrapIsPaidAndSlowlyBackIsNot()
    {
        OutToDesert();
        var trap = GameObject.FindObjectsOfType<VelocityCheck>().Single(t => t.GameObject.Name == "SpeedTrap East Road");
        var panel = trap.Velocity!.GetComponent<Image>()!;
        var start = Money;
        var credits = new List<long>();
        MoneyBank.Credited += credits.Add;
        using var fastLog = Log.Capture();
        Assert.True(_driver.DriveThrough(60f, new Vector3(8f, 0f, -50f), new Vector3(40f, 0f, -45f)), "never reached the loop's southern bend");

        // Flat out from the bend: the starter makes the trap's 70 km/h with little to spare.
        var runUp = Vector3.Normalize((trap.Transform.Position - Car.Transform.Position) with { Y = 0f });
        float entered = 0f;
        Assert.True(
            _driver.Until(
                () =>
                {
                    _driver.DriveTo(trap.Transform.Position + (runUp * 40f), 200f, seconds: 0f);
                    entered = trap.Velocity.ActiveSelf ? entered : Car.Speed;
                    return trap.Velocity.ActiveSelf;
                },
                30f),
            $"never reached the trap, at {Car.Transform.Position}");
        Assert.True(entered >= trap.RequredVelocity, $"{entered:0.0} km/h at the trap");
        Assert.Contains((long)trap.Reward, credits);
        Assert.Equal(start + credits.Sum(), Money);
        Assert.Contains(VelocityCheck.PaidLogLine, fastLog.Messages);
        Assert.Equal(SpeedTrapBuilder.SuccessColor, panel.Color);

        // In the frame of the pass, before a later drift could replace it.
        Assert.Equal("+" + MoneyText.Format(trap.Reward), HudGain.Text);
        Assert.True(_driver.Until(() => !trap.Velocity.ActiveSelf, 5f), "the panel stayed up");

        // Round and back through at 40.
        Assert.True(_driver.DriveTo(trap.Transform.Position + (runUp * 50f), 40f, within: 8f), "never got past the trap");
        Assert.True(_driver.DriveTo(trap.Transform.Position + (runUp * 30f), 30f, within: 6f), "never turned round");
        credits.Clear();
        using var log = Log.Capture();
        Assert.True(
            _driver.Until(
                () =>
                {
                    _driver.DriveTo(trap.Transform.Position - (runUp * 40f), 40f, seconds: 0f);
                    return trap.Velocity.ActiveSelf;
                },
                30f),
            $"never came back through the trap, at {Car.Transform.Position}");
        Assert.True(Car.Speed < trap.RequredVelocity, $"{Car.Speed:0.0} km/h on the slow pass");
        Assert.DoesNotContain(VelocityCheck.PaidLogLine, log.Messages);
        Assert.DoesNotContain((long)trap.Reward, credits);
        MoneyBank.Credited -= credits.Add;
        Assert.Equal(SpeedTrapBuilder.PanelColor, panel.Color);
        _driver.Release();
    }

    [Fact]
    public void TheChainIsDrivenRoundAndADriftBankedBeforeTheSaleIsKept()
    {
        OutToDesert();
        using var log = Log.Capture();
        var chain = GameObject.Find("DeliveryChain Desert")!.Transform;
        Vector3 Site(string name) => chain.Find(name)!.Position;

        Assert.True(_driver.DriveTo(Site(DeliveryChainBuilder.PickupName(0)), 50f), "no steel");
        Assert.True(_driver.DriveThrough(55f, new Vector3(2f, 0f, -40f), new Vector3(0f, 0f, -20f), new Vector3(16f, 0f, 22f), new Vector3(28f, 0f, 80f)) && _driver.DriveTo(Site(DeliveryChainBuilder.PickupName(1)), 55f), $"no rubber, at {Car.Transform.Position}, rubber at {Site(DeliveryChainBuilder.PickupName(1))}");
        Assert.True(GameObject.Find(DeliveryChainBuilder.ResourceIconName(1))!.ActiveSelf);
        Assert.True(_driver.DriveThrough(50f, new Vector3(-40f, 0f, 95f)) && _driver.DriveTo(Site(DeliveryChainBuilder.PickupName(2)), 35f), "no oil");
        Assert.Equal([1, 1, 1], Resource_manager.res);
        Assert.True(_driver.DriveThrough(50f, new Vector3(-20f, 0f, 110f)) && _driver.DriveTo(Site(DeliveryChainBuilder.ProductionName), 55f), $"no factory, at {Car.Transform.Position}, factory at {Site(DeliveryChainBuilder.ProductionName)}");
        Assert.Equal(1, Resource_manager.prod1);

        // A drift on the flat by the start, heading north and sliding east, away from the market,
        // banked straight into the store.
        var marks = GameObject.FindObjectOfType<Torq_Skidmarks>()!;
        Assert.True(_driver.DriveThrough(55f, new Vector3(60f, 0f, 60f), new Vector3(30f, 0f, -35f)), "never got back to the flat");
        _driver.DriveTo(new Vector3(8f, 0f, -28f), 40f, within: 8f, seconds: 20f);
        _driver.DriveTo(new Vector3(6f, 0f, -5f), 60f, within: 8f, seconds: 20f);
        Assert.Equal(1, Resource_manager.prod1);
        var beforeDrift = Money;
        _driver.Drift();
        Assert.True(_driver.Until(() => marks.DriftCheck == 0 && !marks.Checker, 10f), "the drift was never banked");
        var afterDrift = Money;
        Assert.True(afterDrift > beforeDrift, "the drift paid nothing");

        // Whatever else the way to the market banks is counted too; the drift's money must stay.
        var credits = new List<long>();
        MoneyBank.Credited += credits.Add;
        var market = Site(DeliveryChainBuilder.SaleName);
        Assert.True(
            _driver.Until(
                () =>
                {
                    _driver.DriveTo(market, 40f, within: 1f, seconds: 0f);
                    return Resource_manager.prod1 == 0;
                },
                60f),
            $"no sale, at {Car.Transform.Position}");
        _driver.Release();

        // In the frame of the sale the HUD shows its last credit: the sale, or a slide of the way
        // in that happened to bank in that same frame after it.
        Assert.Equal(0, Resource_manager.prod1);
        Assert.Contains((long)DesertScene.SaleReward, credits);
        Assert.Equal("+" + MoneyText.Format(MoneyMath.Saturate(credits[^1])), HudGain.Text);
        Assert.Equal(afterDrift + credits.Sum(), Money);
        Assert.Equal("+" + MoneyText.Format(DesertScene.SaleReward), GameObject.Find(DeliveryChainBuilder.SaleAmountName)!.GetComponent<Label>()!.Text);

        MoneyBank.Credited -= credits.Add;
        string[] chainLines = [res_point.PickedUpLogLine, res_production.ClearedLogLine, res_production.ProductLogLine, res_sell.SoldLogLine];
        var lines = log.Messages.Where(m => chainLines.Any(m.StartsWith)).ToArray();
        Assert.Equal(
            [
                "Взял ресурс", "Взял ресурс", "Взял ресурс",
                "Ресурсы занулил: 0", "Ресурсы занулил: 0", "Ресурсы занулил: 0", "Продукт: 1",
            ],
            lines[..7]);

        // Carrying, the car may pick a resource up again on its way (it stays for the next product).
        var again = lines[7..].Count(m => m == res_point.PickedUpLogLine);
        Assert.Equal(Resource_manager.res.Sum(), again);
        Assert.Equal(["Продал ресурсы"], lines[7..].Where(m => m != res_point.PickedUpLogLine));
    }
}

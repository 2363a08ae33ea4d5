/*
 * Checks which calls the connector makes to the offer wall and what it pays for the wall's events.
 * Most tests call Open, which installs a scripted wall, opens the garage and adds the connector;
 * they then raise an event, step the runner and compare the recorded calls with the money. An
 * event takes effect in the step after it, so the assertions follow a step. The call list is
 * shared by the components that talk to the wall, which is why Open switches the main component
 * off unless a test needs both.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Rewards;
using DriftGarage.Tests.Garage;

namespace DriftGarage.Tests.Rewards;

/// <summary>The offer wall's connector in a bare garage, against a scripted service (and the local one where the round trip matters).</summary>
public sealed class OfrixGoTests : IDisposable
{
    private readonly SelectorWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ItConnectsOnlyWhenNotConnected_AndPreloadsThreePlacementsOnSuccess(bool connected, int connects)
    {
        var wall = Open(connected);
        Assert.Equal(connects, wall.CountOf("Connect"));

        // Emptied so that the exact comparison below covers only what the success event sets off,
        // not what connecting recorded before.
        wall.Calls.Clear();
        wall.RaiseConnectSuccess();
        using var log = Log.Capture();
        _world.Runner.Step();
        Assert.Contains("Connect Success", log.Messages);
        Assert.Equal(new[] { "Request AppLaunch", "Request ShowThePromo", "Request GetMoreCoins" }, wall.Calls);
    }

    [Fact]
    public void BothComponentsAskToShowAReadyAppLaunch()
    {
        var wall = Open(withMainComponent: true);
        wall.Ready("AppLaunch", available: true);
        _world.Runner.Step();
        Assert.Equal(2, wall.CountOf("Show AppLaunch"));
    }

    [Fact]
    public void ARewardRequestPaysTheQuantityIntoTheWallet_AndSaysSo()
    {
        var wall = Open();
        var money = StoredMoney();
        var request = wall.RaiseReward(1500);
        _world.Runner.Step();

        Assert.Equal(money + 1500, StoredMoney());
        Assert.Equal((money + 1500).ToString(CultureInfo.InvariantCulture), SelectorWorld.LabelOf("MoneyLabel").Text);
        Assert.Equal("Money arrived:1500", Message.Text);
        Assert.Contains("Alert", wall.Calls);
        Assert.Contains("Spend 1500", wall.Calls);
        // The credit does not close the request. The main component, which would complete it, is
        // switched off here.
        Assert.Equal(0, wall.CountOf("Complete " + request.Id));
    }

    [Fact]
    public void EarnedCurrencyAddsTheFixedBonusToTheStoredMoneyOnly()
    {
        Open();
        var money = StoredMoney();
        var wallet = SelectorWorld.Selector.Money;
        ((ScriptedOfferWall)OfferWall.Service).RaiseEarned(7);
        _world.Runner.Step();

        // The 7 earned units do not enter the sum: the bonus is a constant, and only the saved
        // balance gets it while the selector's value in memory stays as it was.
        Assert.Equal(money + OfrixGo.EarnedCurrencyBonus, StoredMoney());
        Assert.Equal(wallet, SelectorWorld.Selector.Money);
    }

    [Fact]
    public void EarnedCurrencyOnAStoredMoneyThatIsNotANumberLeavesItAsItIs()
    {
        Open();
        // StoredMoney would throw on this text, so the test compares the raw string: a value that
        // does not parse must be neither replaced nor reset.
        Prefs.SetString(PrefKeys.Money, "12k");
        ((ScriptedOfferWall)OfferWall.Service).RaiseEarned(7);
        _world.Runner.Step();
        Assert.Equal("12k", Prefs.GetString(PrefKeys.Money));
    }

    [Fact]
    public void OneAwardIsAnsweredOnce_WithASingleCreditAndBonus()
    {
        // The real round trip: the local wall answers every award with an award response.
        _world.OpenGarage();
        var connector = AddConnector();
        _world.Runner.Step(2);
        var money = StoredMoney();
        using var log = Log.Capture();

        connector.ShowRW();
        // Thirty frames give a chain of awards time to show: if the response asked for another
        // award, the log line and the bonus would come more than once. The reported balance is 0,
        // so the bonus is the whole gain.
        _world.Runner.Step(30);

        Assert.Single(log.Messages, m => m == "HandleEarnedCurrency: " + LocalOfferWall.CurrencyName + " 0");
        Assert.Equal(money + OfrixGo.AwardBonus, StoredMoney());
    }

    [Fact]
    public void AnAwardResponseSpendsAndPaysTheReportedBalance_WithoutAskingForAnotherAward()
    {
        var wall = Open();
        var money = StoredMoney();
        wall.RaiseAward(40);
        _world.Runner.Step(5);

        Assert.Equal(0, wall.Calls.Count(c => c.StartsWith("Award", StringComparison.Ordinal)));
        Assert.Equal(1, wall.CountOf("Spend 40"));
        // Starting from 1000, the selector ends at 1040 and the stored money at 1040 plus the
        // bonus, because the bonus goes to storage alone.
        Assert.Equal(money + 40 + OfrixGo.AwardBonus, StoredMoney());
        Assert.Equal(money + 40, SelectorWorld.Selector.Money);
    }

    [Fact]
    public void ADestroyedConnectorReceivesNoCall()
    {
        var wall = Open(withMainComponent: true);
        // A baseline, because the main component's handlers are in the count too: disabling the
        // connector takes off two, destroying it the other five.
        var subscribed = wall.Subscribers;
        var connector = GameObject.Find(GarageRewards.ConnectorName)!.GetComponent<OfrixGo>()!;

        // Disabled first: five of its handlers stay with the wall until it is destroyed.
        connector.Enabled = false;
        Assert.Equal(subscribed - 2, wall.Subscribers);
        EngineObject.Destroy(connector.GameObject);
        _world.Runner.Step();
        Assert.Equal(subscribed - 7, wall.Subscribers);

        // Only the offer wall's main component is left to answer.
        var money = StoredMoney();
        wall.Calls.Clear();
        using var log = Log.Capture();
        wall.RaiseEverything();
        _world.Runner.Step();

        Assert.DoesNotContain("Connect Success", log.Messages);
        Assert.Equal(money, StoredMoney());
        Assert.DoesNotContain(wall.Calls, c => c.StartsWith("Request", StringComparison.Ordinal));
    }

    private static Label Message => GameObject.Find(GarageRewards.MessageName)!.GetComponent<Label>()!;

    private static int StoredMoney() => int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);

    /// <summary>The bare garage with the connector; the offer wall's main component only where a test says so.</summary>
    private ScriptedOfferWall Open(bool connected = true, bool withMainComponent = false)
    {
        // The wall and its connection state must be in place before the connector starts, since
        // that state decides whether Connect is called.
        var wall = new ScriptedOfferWall(_world.Runner.Engine) { IsConnected = connected };
        _world.OpenGarage();
        SelectorWorld.Named(GameNames.OfferWall).SetActive(withMainComponent);
        AddConnector();
        _world.Runner.Step();
        return wall;
    }

    private static OfrixGo AddConnector()
    {
        // The label carries the name that Message looks up and is handed to the connector as
        // Error, so the tests read the text the connector wrote.
        var canvas = UiFactory.CreateCanvas("Messages");
        var message = UiFactory.CreateLabel(canvas.RectTransform.Transform, GarageRewards.MessageName, "", new System.Numerics.Vector2(400f, 40f));
        return new GameObject(GarageRewards.ConnectorName).AddComponent<OfrixGo>(g => g.Error = message);
    }
}

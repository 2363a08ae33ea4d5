/*
 * Checks when the main component shows wall content and how it credits earned currency. The
 * constructor installs a scripted wall and opens the garage, and each test then calls the
 * component or raises wall events, steps the runner and reads the recorded calls and the stored
 * gold. Calls made on the component are recorded at once, while raised events wait for the next
 * step. A placement is shown only if its flag is set when available content arrives, and showing
 * it spends the flag.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Rewards;
using DriftGarage.Tests.Garage;

namespace DriftGarage.Tests.Rewards;

/// <summary>The offer wall's main component in a bare garage, against a scripted service.</summary>
public sealed class OfrixTestTests : IDisposable
{
    private readonly SelectorWorld _world = new();
    private readonly ScriptedOfferWall _wall;

    public OfrixTestTests()
    {
        // The wall is installed before the garage opens so that the component subscribes to it,
        // and the calls recorded during opening are then dropped so that counts start at zero.
        _wall = new ScriptedOfferWall(_world.Runner.Engine);
        _world.OpenGarage();
        _wall.Calls.Clear();
    }

    private static OfrixTest Wall => SelectorWorld.Named(GameNames.OfferWall).GetComponent<OfrixTest>()!;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each placement has its own flag: the last row sets the promo flag and still gets no show for
    /// LvlUP. AppLaunch needs no action because its flag starts out set.
    /// </summary>
    public static TheoryData<string, string, int> ReadyContent => new()
    {
        // placement, the player's action before the content is ready, shows expected
        { "ShowThePromo", "", 0 },
        { "GetMoreCoins", "", 0 },
        { "LvlUP", "", 0 },
        { "Unknown", "", 0 },
        { "AppLaunch", "", 1 },
        { "ShowThePromo", nameof(OfrixTest.ShowOfferWall), 1 },
        { "GetMoreCoins", nameof(OfrixTest.ShowRV), 1 },
        { "LvlUP", nameof(OfrixTest.LvlUP), 1 },
        { "LvlUP", nameof(OfrixTest.ShowOfferWall), 0 },
    };

    [Theory]
    [MemberData(nameof(ReadyContent))]
    public void ReadyContentIsShownOnlyAfterTheActionThatAskedForIt(string placement, string action, int shows)
    {
        Act(action);
        _wall.Ready(placement);
        _world.Runner.Step();

        Assert.Equal(shows, _wall.CountOf("Show " + placement));

        // What was shown is loaded again at once, except the launch placement; the flag is spent.
        var reloads = _wall.Calls.SkipWhile(c => c != "Show " + placement).Count(c => c == "Request " + placement);
        // Only requests after the show are counted, since an action such as ShowRV asks for a load
        // itself. With ShowRV the list holds a request, the show and a second request, which gives
        // 1; without a show SkipWhile drops the whole list and gives 0.
        Assert.Equal(shows == 1 && placement != "AppLaunch" ? 1 : 0, reloads);
        _wall.Ready(placement);
        _world.Runner.Step();
        Assert.Equal(shows, _wall.CountOf("Show " + placement));
    }

    [Fact]
    public void ContentThatIsNotAvailableIsNotShownAndTheFlagWaitsForTheNext()
    {
        Wall.ShowOfferWall();
        // Unavailable content must leave the flag set, as the second Ready below has to lead to a
        // show without another press.
        _wall.Ready("ShowThePromo", available: false);
        _world.Runner.Step();
        Assert.Equal(0, _wall.CountOf("Show ShowThePromo"));

        _wall.Ready("ShowThePromo");
        _world.Runner.Step();
        Assert.Equal(1, _wall.CountOf("Show ShowThePromo"));
    }

    [Fact]
    public void ShowRVTwiceBeforeTheContentIsReadyShowsItOnce_TheSecondPressOnlyAsksForAnotherLoad()
    {
        Wall.ShowRV();
        Wall.ShowRV();
        Assert.Equal(2, _wall.CountOf("Request GetMoreCoins"));

        // Both events are handled in the same step: the first spends the flag, so the second finds
        // nothing to show. A counter in place of the flag would give two shows.
        _wall.Ready("GetMoreCoins");
        _wall.Ready("GetMoreCoins");
        _world.Runner.Step();
        Assert.Equal(1, _wall.CountOf("Show GetMoreCoins"));
    }

    [Fact]
    public void AppLaunchIsShownOncePerComponent()
    {
        _wall.Ready("AppLaunch");
        _wall.Ready("AppLaunch");
        _world.Runner.Step();
        Assert.Equal(1, _wall.CountOf("Show AppLaunch"));

        // A new component (the next garage) starts with its flag set again.
        var second = new GameObject("Second Wall").AddComponent<OfrixTest>();
        // With the first component's handlers off, the rise from one show to two can come only
        // from the second, whose flag is then spent as well.
        Wall.Enabled = false;
        _wall.Ready("AppLaunch");
        _world.Runner.Step();
        Assert.Equal(2, _wall.CountOf("Show AppLaunch"));
        Assert.False(second.AppLaunchBool);
    }

    /// <summary>
    /// The two numbers feed different results: earned goes to gold, the last polled balance is
    /// spent. In the second row gold stays the same and 40 is spent; in the third gold rises by 250
    /// and the spend is 0.
    /// </summary>
    public static TheoryData<int, int?, int> EarnedCurrency => new()
    {
        // earned, balance polled before (none: never polled), spend expected
        { 0, null, 0 },
        { 0, 40, 40 },
        { 250, null, 0 },
        { 250, 250, 250 },
    };

    [Theory]
    [MemberData(nameof(EarnedCurrency))]
    public void EarnedCurrencyIsGoldOneForOne_ThenTheLastBalanceIsSpentAndAnnounced(int earned, int? polled, int spent)
    {
        if (polled is { } balance)
        {
            _wall.RaiseBalance(balance);
            _world.Runner.Step();
        }

        // UpdateMoney stores both balances: a "Goldc" taken away shows that it ran, even for 0.
        var gold = int.Parse(Prefs.GetString(PrefKeys.Goldc), CultureInfo.InvariantCulture);
        Prefs.DeleteKey(PrefKeys.Goldc);
        // The credit is added to the selector's value in memory, so that value is set to the same
        // figure the expected sums start from.
        SelectorWorld.Selector.Goldc = gold;
        _wall.RaiseEarned(earned);
        _world.Runner.Step();

        Assert.Equal((gold + earned).ToString(CultureInfo.InvariantCulture), Prefs.GetString(PrefKeys.Goldc));
        Assert.Equal((gold + earned).ToString(CultureInfo.InvariantCulture), SelectorWorld.LabelOf("GoldLabel").Text);
        // Polling may add Balance calls, so they are left out; the comparison also fixes the
        // order, spend before alert, and shows that both happen for an amount of 0.
        Assert.Equal(new[] { "Spend " + spent, "Alert" }, _wall.Calls.Where(c => c != "Balance"));
    }

    [Fact]
    public async Task EarnedCurrencyRaisedOnAnotherThreadIsCreditedOnTheMainThreadAtTheNextFrame()
    {
        var gold = Prefs.GetString(PrefKeys.Goldc);
        // Awaiting the task proves that the event has been raised, so the unchanged gold below
        // means the credit is waiting for a step, not that it is late.
        await Task.Run(() => _wall.RaiseEarned(3));
        Assert.Equal(gold, Prefs.GetString(PrefKeys.Goldc));

        _world.Runner.Step();
        Assert.Equal((int.Parse(gold, CultureInfo.InvariantCulture) + 3).ToString(CultureInfo.InvariantCulture), Prefs.GetString(PrefKeys.Goldc));
    }

    [Fact]
    public void EarnedCurrencyWithoutACarHolderCreditsSpendsAndAnnouncesNothing()
    {
        var gold = Prefs.GetString(PrefKeys.Goldc);
        EngineObject.Destroy(SelectorWorld.Holder);
        // This step completes the holder's removal before the event is raised, so the handler runs
        // without one.
        _world.Runner.Step();

        _wall.RaiseEarned(30);
        _world.Runner.Step();

        Assert.Equal(gold, Prefs.GetString(PrefKeys.Goldc));
        Assert.DoesNotContain(_wall.Calls, c => c.StartsWith("Spend", StringComparison.Ordinal) || c == "Alert");
    }

    [Fact]
    public void ANegativeEarnedAmountTakesNoGold()
    {
        var gold = Prefs.GetString(PrefKeys.Goldc);
        using var log = Log.Capture();
        _wall.RaiseEarned(-5);
        _world.Runner.Step();

        Assert.Equal(gold, Prefs.GetString(PrefKeys.Goldc));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("-5", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBalanceIsPolledEveryEightSecondsOfGameTime()
    {
        // Half a second past three intervals puts the third poll inside the span despite frame
        // rounding, and keeps the fourth well outside it.
        _world.Runner.Advance(OfrixTest.BalancePollSeconds * 3f + 0.5f);
        Assert.Equal(3, _wall.CountOf("Balance"));

        // Paused, the wait stands still.
        Time.TimeScale = 0f;
        // The time scale is static and would carry over into later tests, so it is restored even
        // if advancing throws.
        try
        {
            _world.Runner.Advance(OfrixTest.BalancePollSeconds * 2f);
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        Assert.Equal(3, _wall.CountOf("Balance"));
    }

    [Fact]
    public void DisablingRemovesAllSeventeenHandlers_AndEnablingAddsThemBack()
    {
        // Other components may subscribe to the same wall, so the checks compare with this count
        // instead of expecting exactly 17.
        var before = _wall.Subscribers;
        Assert.True(before >= 17);
        Wall.Enabled = false;
        Assert.Equal(before - 17, _wall.Subscribers);
        Wall.Enabled = true;
        Assert.Equal(before, _wall.Subscribers);

        EngineObject.Destroy(Wall.GameObject);
        _world.Runner.Step();
        Assert.Equal(before - 17, _wall.Subscribers);
    }

    [Fact]
    public void PurchaseAndRewardRequestsAreClosedWithoutACredit()
    {
        var money = Prefs.GetString(PrefKeys.Money);
        var request = _wall.RaiseReward(500);
        _world.Runner.Step();

        Assert.Equal(1, _wall.CountOf("Complete " + request.Id));
        Assert.Equal(money, Prefs.GetString(PrefKeys.Money));
    }

    /// <summary>
    /// An empty or unlisted name does nothing, so a new action in ReadyContent needs its own case
    /// here.
    /// </summary>
    private static void Act(string action)
    {
        switch (action)
        {
            case nameof(OfrixTest.ShowOfferWall):
                Wall.ShowOfferWall();
                break;
            case nameof(OfrixTest.ShowRV):
                Wall.ShowRV();
                break;
            case nameof(OfrixTest.LvlUP):
                Wall.LvlUP();
                break;
        }
    }
}

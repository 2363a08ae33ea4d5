/*
 * Exercises the offer wall inside a headless engine with no game around it. Start builds a runner
 * over a temporary data folder, installs the wall, gives it two offers and turns its callbacks
 * into short strings in one shared list. Tests call the wall, step the runner so that queued
 * callbacks fire, then compare the strings and the wall's state. Tests of the store dispose the
 * runner and call Start again on the same folder, which plays the part of the game being closed
 * and reopened.
 */
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Ads;

/// <summary>The local offer wall on its own: events, offers, the balance and its store.</summary>
public sealed class LocalOfferWallTests : IDisposable
{
    /// <summary>
    /// Reports for this offer add up, so 400, 500 and 100 together reach the goal of 1000. The
    /// drift offer below is not cumulative: one report has to reach 2000 by itself.
    /// </summary>
    private static readonly OfferTask Drive = new("drive", "Drive 1 km", OfferMetrics.Distance, 1000, 12, Cumulative: true, " km", 0.001);
    private static readonly OfferTask OneDrift = new("drift", "Bank a drift of 2 000", OfferMetrics.DriftRun, 2000, 7, Cumulative: false);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives every test
    /// its own store, and a restart within a test finds the same one again.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "offer-wall-test-" + Guid.NewGuid().ToString("N"));
    private HeadlessRunner _runner;
    private LocalOfferWall _wall;
    /// <summary>
    /// Start neither replaces nor clears this list, so after a restart it still holds the strings
    /// from the earlier wall.
    /// </summary>
    private readonly List<string> _events = new();

    public LocalOfferWallTests()
    {
        (_runner, _wall) = Start();
    }

    public void Dispose()
    {
        // The runner goes first because the wall's store lies in the folder that is deleted next.
        _runner.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void EventsArriveAtTheNextFrame_NotInsideTheCall()
    {
        _wall.AwardCurrency(5);
        _wall.RequestContent(_wall.CreatePlacement("ShowThePromo"));
        // Both calls above have returned, yet no handler has run: callbacks are queued until the
        // engine steps.
        Assert.Empty(_events);

        _runner.Step();
        // One step delivers the whole queue in call order, and a request that finds content raises
        // two events, success and then ready.
        Assert.Equal(new[] { "award Gold 5", "request ok ShowThePromo", "ready ShowThePromo" }, _events);
    }

    [Fact]
    public void APlacementWithoutContentFails_AndLoadedContentShowsOnce()
    {
        var none = _wall.CreatePlacement("AppLaunch");
        _wall.RequestContent(none);
        var promo = _wall.CreatePlacement("ShowThePromo");
        // Creating a placement loads nothing; content becomes available only through a request.
        Assert.False(_wall.IsContentAvailable(promo));
        _wall.RequestContent(promo);
        _runner.Step();
        Assert.Contains("request failed AppLaunch", _events);
        Assert.True(_wall.IsContentAvailable(promo));

        _wall.ShowContent(promo);
        // The second call comes before any step, so it shows that the first call already used up
        // the loaded content. Otherwise there would be two screens and two show events.
        _wall.ShowContent(promo);
        _runner.Step();
        Assert.Single(GameEngine.Current.AllObjects, o => o.Name == "OfferWallScreen");
        Assert.Single(_events, e => e == "show ShowThePromo");
        Assert.False(_wall.IsContentAvailable(promo));
    }

    /// <summary>
    /// The rows sit on the edges of the rule: spending all 10 of 10 is allowed and leaves 0, 11 is
    /// refused, a negative amount is refused, and spending 0 succeeds even on an empty balance.
    /// </summary>
    public static TheoryData<int, int, string> Spends => new()
    {
        // balance, amount, event
        { 10, 0, "spend Gold 10" },
        { 10, 4, "spend Gold 6" },
        { 10, 10, "spend Gold 0" },
        { 10, 11, "spend failed" },
        { 10, -1, "spend failed" },
        { 0, 0, "spend Gold 0" },
    };

    [Theory]
    [MemberData(nameof(Spends))]
    public void SpendingTakesFromTheBalanceButNeverBelowNothing(int balance, int amount, string expected)
    {
        _wall.AwardCurrency(balance);
        _runner.Step();
        // Drops the award event raised by the setup, so that the exact comparison below sees only
        // the result of the spending.
        _events.Clear();

        _wall.SpendCurrency(amount);
        _runner.Step();
        Assert.Equal(new[] { expected }, _events);
        // A refused spend must leave the balance whole: with 10 in hand and 11 asked, it stays 10.
        Assert.Equal(expected == "spend failed" ? balance : balance - amount, _wall.Balance);
    }

    /// <summary>
    /// The third row ends at 999 at most, one short of the goal. Its NaN must be ignored and not
    /// summed, since a NaN total could never reach the goal later in the test. The fourth row adds
    /// up to 5299 but holds no single run of 2000, so the drift offer stays open.
    /// </summary>
    public static TheoryData<string, double[], bool> Progress => new()
    {
        // offer, reports, done
        { "drive", [400, 500], false },
        { "drive", [400, 500, 100], true },
        { "drive", [double.NaN, -50, 999], false },
        { "drift", [1500, 1800, 1999], false },
        { "drift", [1500, 2000], true },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void AnOfferIsDoneWhenItsGoalIsReached_AndPaysItsRewardOnce(string id, double[] reports, bool done)
    {
        var task = id == Drive.Id ? Drive : OneDrift;
        foreach (var amount in reports)
        {
            _wall.TrackProgress(task.Metric, amount);
        }

        Assert.Equal(done, _wall.IsDone(task));
        // The reward is credited inside TrackProgress, with no engine step in between; only
        // callbacks wait for a frame.
        Assert.Equal(done ? task.Reward : 0, _wall.Balance);

        // Whatever comes after the goal, the reward is paid once.
        _wall.TrackProgress(task.Metric, task.Goal * 3);
        _wall.TrackProgress(task.Metric, task.Goal * 3);
        Assert.True(_wall.IsDone(task));
        Assert.Equal(task.Reward, _wall.Balance);
    }

    [Fact]
    public void EarnedCurrencyWaitsForAListener_ThenComesWithTheNextBalance()
    {
        _wall.TrackProgress(OfferMetrics.DriftRun, 2500);
        Assert.Equal(OneDrift.Reward, _wall.PendingEarned);

        // With the handler removed, the balance request still answers, but the 7 earned must stay
        // pending and not be lost.
        _wall.EarnedCurrency -= OnEarned;
        _wall.GetCurrencyBalance();
        _runner.Step();
        Assert.Equal(OneDrift.Reward, _wall.PendingEarned);

        _wall.EarnedCurrency += OnEarned;
        _wall.GetCurrencyBalance();
        _runner.Step();
        // The first balance string comes from the request made without a listener. The second
        // request brings the balance and then the earned amount, after which nothing is pending.
        Assert.Equal(new[] { "balance Gold 7", "balance Gold 7", "earned Gold 7" }, _events);
        Assert.Equal(0, _wall.PendingEarned);
    }

    [Fact]
    public void TheBalanceAndTheOffersAreKeptInTheWallsOwnStore_ApartFromThePreferences()
    {
        // 600 of 1000 leaves the drive offer half done, so the restart has to bring back partial
        // progress as well as finished offers.
        _wall.TrackProgress(OfferMetrics.Distance, 600);
        _wall.TrackProgress(OfferMetrics.DriftRun, 2100);
        _wall.AwardCurrency(3);
        Assert.False(Prefs.HasKey("balance"));

        // Disposing before Start closes the first wall, so the second one can only know what was
        // written to the folder.
        _runner.Dispose();
        (_runner, _wall) = Start();

        Assert.True(File.Exists(Path.Combine(_folder, "offer-wall.db")));
        Assert.Equal(OneDrift.Reward + 3, _wall.Balance);
        // The balance is 7 + 3 = 10 but only 7 is pending: awarded currency does not count as
        // earned.
        Assert.Equal(OneDrift.Reward, _wall.PendingEarned);
        Assert.True(_wall.IsDone(OneDrift));
        Assert.Equal(600, _wall.Progress(Drive));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("5;-2;drift")]
    [InlineData("")]
    public void AnUnreadableBalanceRecordIsKeptAside_AndTheWallStartsFromNothing(string stored)
    {
        // The running wall has to let go of its store before the test opens the same file and
        // plants a bad record in it.
        _runner.Dispose();
        using (var store = PrefsStore.Open(Path.Combine(_folder, "offer-wall.db")))
        {
            store.SetString("state", stored);
        }

        // Capturing begins before Start because the error is logged while the wall is being
        // installed.
        using var log = Log.Capture();
        (_runner, _wall) = Start();
        Assert.Equal(0, _wall.Balance);
        Assert.False(_wall.IsDone(OneDrift));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("state.unreadable", StringComparison.Ordinal));

        _wall.AwardCurrency(4);
        // Closes the wall again so the file can be read directly. The bad record must survive
        // under its new key even though a new balance has been saved.
        _runner.Dispose();
        using (var store = PrefsStore.Open(Path.Combine(_folder, "offer-wall.db")))
        {
            Assert.Equal(stored, store.GetString("state.unreadable"));
        }

        (_runner, _wall) = Start();
        Assert.Equal(4, _wall.Balance);
    }

    [Fact]
    public void AStoreThatCannotBeOpenedIsLeftAlone_AndTheWallKeepsItsBalanceForTheRun()
    {
        _runner.Dispose();
        var blocked = Path.Combine(_folder, "offer-wall.db");
        // A directory cannot be created where a file of that name exists, so the store file is
        // removed first. The directory then makes opening the store fail.
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);

        using var log = Log.Capture();
        (_runner, _wall) = Start();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Offer wall:", StringComparison.Ordinal));
        // Offers still pay out without a store; the balance is then held in memory only.
        _wall.TrackProgress(OfferMetrics.DriftRun, 2500);
        Assert.Equal(OneDrift.Reward, _wall.Balance);
        Assert.True(Directory.Exists(blocked));
    }

    [Fact]
    public void TheLevelUpCardsClaimAsksTheGameForItsBonus()
    {
        var requests = new List<(string Item, int Quantity)>();
        _wall.RewardRequest += (_, _, item, quantity) => requests.Add((item, quantity));
        var card = _wall.CreatePlacement("LvlUP");
        _wall.RequestContent(card);
        _runner.Step();
        _wall.ShowContent(card);
        _runner.Step();

        var claim = GameEngine.Current.AllObjects.Single(o => o.Name == "OfferClaim");
        // The claim button exists only once the card's content has been requested, shown and
        // stepped; Single fails if there is none or more than one.
        Runner_Click(claim);
        Assert.Equal(new[] { (LocalOfferWall.LevelUpItemId, LocalOfferWall.LevelUpBonus) }, requests);
        Assert.Null(_wall.Screen);
        Assert.Contains("dismiss LvlUP", _events);
    }

    /// <summary>
    /// Press and release fall in different frames, so the interface sees a full click. The two
    /// steps after the release let the click and the callbacks it queues run before the caller
    /// asserts.
    /// </summary>
    private void Runner_Click(GameObject element)
    {
        _runner.Input.SetPointer(element.GetComponent<DriftGarage.Platform.UI.RectTransform>()!.ScreenRect.Center);
        _runner.Input.PressButton(0);
        _runner.Step();
        _runner.Input.ReleaseButton(0);
        _runner.Step(2);
    }

    /// <summary>
    /// The handlers are attached before any step, so no queued callback is missed. Each call makes
    /// a new wall, which is why the handlers must be attached again after a restart.
    /// </summary>
    private (HeadlessRunner, LocalOfferWall) Start()
    {
        var runner = new HeadlessRunner(dataFolder: _folder);
        var wall = LocalOfferWall.Install(runner.Engine);
        wall.SetTasks([Drive, OneDrift]);
        wall.PlacementRequestSuccess += p => _events.Add("request ok " + p.Name);
        wall.PlacementRequestFailure += (p, _) => _events.Add("request failed " + p.Name);
        wall.PlacementContentReady += p => _events.Add("ready " + p.Name);
        wall.PlacementContentShow += p => _events.Add("show " + p.Name);
        wall.PlacementContentDismiss += p => _events.Add("dismiss " + p.Name);
        wall.AwardCurrencyResponse += (c, b) => _events.Add($"award {c} {b}");
        wall.SpendCurrencyResponse += (c, b) => _events.Add($"spend {c} {b}");
        wall.SpendCurrencyResponseFailure += _ => _events.Add("spend failed");
        wall.GetCurrencyBalanceResponse += (c, b) => _events.Add($"balance {c} {b}");
        wall.EarnedCurrency += OnEarned;
        return (runner, wall);
    }

    private void OnEarned(string currency, int amount) => _events.Add($"earned {currency} {amount}");
}

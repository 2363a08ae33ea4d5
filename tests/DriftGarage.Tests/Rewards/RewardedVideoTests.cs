/*
 * Plays rewarded videos in the full garage and checks consent, loading and payment. Some tests
 * click the tray button and let the clip run or skip it; others call the listener's completion
 * callback directly to test payment without a clip. The callback pays in the next step, so stored
 * money is read after one. What it pays depends on the drift result panel: the panel's own sum
 * while it is up, the flat reward otherwise.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Rewards;

namespace DriftGarage.Tests.Rewards;

/// <summary>The rewarded video in the real garage: its buttons, the clip on screen, and what a completed video pays.</summary>
public sealed class RewardedVideoTests : IDisposable
{
    private readonly RewardsGarage _garage = new();
    private readonly long _openedAt;

    public RewardedVideoTests()
    {
        // Taken before the garage opens, this is the lower bound for the consent time; the test
        // takes the upper bound afterwards. Both are cut to whole milliseconds like the consent
        // itself, so the inclusive range holds even within one millisecond.
        _openedAt = RewardedVideoStarter.ConsentTimestamp(DateTime.UtcNow);
        _garage.OpenGarage();
    }

    private static LocalRewardedVideo Service => (LocalRewardedVideo)RewardedVideo.Service;

    private static GameObject Panel => RewardsGarage.Named(GameNames.DriftResultPanel);

    public void Dispose() => _garage.Dispose();

    [Fact]
    public void TheStarterRecordsConsentBeforeTheFirstLoad_AndRegistersItsListener()
    {
        var after = RewardedVideoStarter.ConsentTimestamp(DateTime.UtcNow);

        var service = Service;
        Assert.True(service.IsInitialised);
        Assert.Equal("pas", service.Consent!.Type);
        Assert.True(service.Consent.Granted);
        Assert.InRange(service.Consent.TimestampMilliseconds, _openedAt, after);
        Assert.Same(RewardsGarage.Named(GameNames.RewardedVideo).GetComponent<RewardedVideoStarter>()!.videoListener, service.Listener);
        Assert.Equal(1, service.LoadRequests);
        Assert.True(service.IsLoaded);
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 10,000 ticks make a millisecond: 19,000 ticks give 1, not 2,
    /// and a day's 864,000,000,000 ticks give 86,400,000.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(19_000L, 1L)] // 1.9 ms: whole milliseconds, truncated
    [InlineData(TimeSpan.TicksPerDay, 86_400_000L)]
    public void TheConsentTimestampIsWholeMillisecondsSince1970(long ticksAfterEpoch, long expected) =>
        Assert.Equal(expected, RewardedVideoStarter.ConsentTimestamp(DateTime.UnixEpoch.AddTicks(ticksAfterEpoch)));

    [Fact]
    public void EveryShowLoadsTheNextVideoAtOnce_EvenWhenNothingWasReady()
    {
        var video = RewardsGarage.Named(GarageRewards.VideoButtonName);
        _garage.Click(video);
        // Opening the garage made the first request, so this is the second; from here each show
        // adds one, whether or not a video could play.
        Assert.Equal(2, Service.LoadRequests);
        Assert.NotNull(Service.Screen);

        // A press on the clip's own button skips it; the next press plays the loaded one.
        _garage.Click(RewardsGarage.Named("VideoSkip"));
        Assert.Null(Service.Screen);
        _garage.Click(video);
        Assert.Equal(3, Service.LoadRequests);

        // Nothing is loaded while one plays: the show fails, the load is still asked for.
        Assert.False(Service.IsLoaded && Service.ShowAd());
        RewardsGarage.Named(GameNames.RewardedVideo).GetComponent<RewardedVideoStarter>()!.ShowVideoToReward();
        Assert.Equal(4, Service.LoadRequests);
    }

    [Fact]
    public void ASkippedVideoPaysNothing()
    {
        var money = RewardsGarage.StoredMoney;
        _garage.Click(RewardsGarage.Named(GarageRewards.VideoButtonName));
        _garage.Runner.Advance(RewardedVideoClip.Duration - 1f);
        Assert.Equal("1", Countdown());
        _garage.Click(RewardsGarage.Named("VideoSkip"));
        // Runs to two seconds past the clip's full length, so a reward still timed to its end
        // would show up in the money.
        _garage.Runner.Advance(3f);

        Assert.Null(Service.Screen);
        Assert.Equal(money, RewardsGarage.StoredMoney);
    }

    [Fact]
    public void AVideoWatchedToTheEndWithoutThePanelPays5000_ThroughTheTrayButton()
    {
        var money = RewardsGarage.StoredMoney;
        _garage.Click(RewardsGarage.Named(GarageRewards.VideoButtonName));
        _garage.Runner.Advance(RewardedVideoClip.Duration + 0.1f);
        Assert.Equal("0", Countdown());
        _garage.Click(RewardsGarage.Named("VideoSkip")); // now the close button
        Assert.Null(Service.Screen);

        // Storage and the label on screen are checked separately, since a credit could reach one
        // without the other.
        Assert.Equal(money + VideoListenerImplementation.FlatReward, RewardsGarage.StoredMoney);
        Assert.Equal((money + VideoListenerImplementation.FlatReward).ToString(CultureInfo.InvariantCulture), MoneyShown());
    }

    /// <summary>
    /// The panel closes when its text parses, not when something is paid: "0" pays nothing and
    /// closes it, while "12 34" and empty text pay nothing and leave it up. Unreadable text does
    /// not fall back to the flat reward.
    /// </summary>
    public static TheoryData<string, int, bool> PanelCases => new()
    {
        // the panel's "MONEY" text, paid, panel up afterwards
        { "1234", 1234, false },
        { "0", 0, false },
        { "12 34", 0, true },
        { "", 0, true },
    };

    [Theory]
    [MemberData(nameof(PanelCases))]
    public void ACompletedVideoPaysTheDrivesMoneyOnceMoreWhileThePanelIsUp(string shown, int paid, bool panelAfter)
    {
        ShowPanel(shown);
        var money = RewardsGarage.StoredMoney;

        Listener().onVideoCompleted();
        _garage.Runner.Step();

        Assert.Equal(money + paid, RewardsGarage.StoredMoney);
        Assert.Equal(panelAfter, Panel.ActiveSelf);
        if (!panelAfter)
        {
            // The panel is gone, so the next video pays the flat sum.
            Listener().onVideoCompleted();
            // For "1234" the total gain is now 1234 plus the flat reward, which shows that the
            // drive's sum cannot be collected twice.
            _garage.Runner.Step();
            Assert.Equal(money + paid + VideoListenerImplementation.FlatReward, RewardsGarage.StoredMoney);
        }
    }

    [Fact]
    public async Task ACompletionReportedOnAnotherThreadIsPaidOnTheMainThreadAtTheNextFrame()
    {
        var money = RewardsGarage.StoredMoney;
        // The listener is looked up on the test's own thread, so only the completion callback runs
        // on the other one.
        var listener = Listener();
        await Task.Run(listener.onVideoCompleted);
        Assert.Equal(money, RewardsGarage.StoredMoney);

        _garage.Runner.Step();
        Assert.Equal(money + VideoListenerImplementation.FlatReward, RewardsGarage.StoredMoney);
    }

    [Fact]
    public void WithoutTheCarHolderNothingIsPaid()
    {
        var money = Prefs.GetString(PrefKeys.Money);
        // Switching the holder off is enough to stop the payment. The panel is not up, so the flat
        // reward would otherwise be due.
        RewardsGarage.Named("PlaceForCar").SetActive(false);
        Listener().onVideoCompleted();
        _garage.Runner.Step();
        Assert.Equal(money, Prefs.GetString(PrefKeys.Money));
    }

    private static VideoListenerImplementation Listener() =>
        RewardsGarage.Named(GameNames.RewardedVideo).GetComponent<RewardedVideoStarter>()!.videoListener!;

    /// <summary>
    /// Usable only while a clip is on screen: Screen is null otherwise, and Single throws unless
    /// exactly one label has the countdown's name.
    /// </summary>
    private static string Countdown() => Service.Screen!.GetComponentsInChildren<Label>().Single(l => l.Name == RewardedVideoClip.CountdownName).Text;

    private static string MoneyShown() => RewardsGarage.Named("MoneyPill").GetComponentsInChildren<Label>().Single(l => l.Name == "Value").Text;

    private static void ShowPanel(string money)
    {
        Panel.SetActive(true);
        // The listener reads the sum from this label's text, so writing it here stands for the
        // result of a finished drive.
        Panel.Transform.Find(GameNames.DriftMoneyLabel)!.GameObject.GetComponent<Label>()!.Text = money;
    }
}

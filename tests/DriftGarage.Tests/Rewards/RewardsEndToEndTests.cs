/*
 * Plays the reward flows through a headless garage and checks them against the stored balances,
 * the offer wall's state and the text on screen. RewardsGarage drives the scenes and the pointer,
 * while the tests reach the ad services through their static entry points and cast them to the
 * local implementations. xUnit builds the class anew for each test, so each one starts with its
 * own garage and disposes it at the end. Balances are read before and after a step and compared as
 * differences, which makes the place of each reading part of the test.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Rewards;

namespace DriftGarage.Tests.Rewards;

/// <summary>The rewards as a player meets them: drive, come back, watch, claim, with the pointer and the keys.</summary>
public sealed class RewardsEndToEndTests : IDisposable
{
    private readonly RewardsGarage _garage = new();

    public void Dispose() => _garage.Dispose();

    [Fact]
    public void DriveComeBackAndWatchTheVideoToTheEnd_TheLastDrivesMoneyIsDoubledOnce()
    {
        _garage.OpenGarage();
        var before = RewardsGarage.StoredMoney;
        var points = _garage.DriveAndDrift();
        // Read while still on the map, once the run is banked, so the difference from the first
        // reading is the drive's pay alone, without anything the garage may add.
        var banked = RewardsGarage.StoredMoney;
        var drive = banked - before;
        _garage.BackToTheGarage();

        // The offers counted the drive's drift points as they were banked.
        var wall = (LocalOfferWall)OfferWall.Service;
        // Single also requires that exactly one task counts drift points cumulatively; a second
        // such task would throw here.
        var allDrifts = wall.Tasks.Single(t => t.Metric == OfferMetrics.DriftRun && t.Cumulative);
        // Progress stops at the goal: with a goal of 300, a drive of 500 points reads 300 and one
        // of 120 reads 120.
        Assert.Equal(Math.Min(points, allDrifts.Goal), wall.Progress(allDrifts));

        var panel = RewardsGarage.Named(GameNames.DriftResultPanel);
        Assert.True(panel.ActiveSelf);
        var shown = panel.Transform.Find(GameNames.DriftMoneyLabel)!.GameObject.GetComponent<Label>()!.Text;
        Assert.Equal(drive.ToString(CultureInfo.InvariantCulture), shown);
        Assert.True(drive > 0, "the drive earned money");
        Assert.False(RewardsGarage.Named(GameNames.NothingToDoubleLabel).ActiveSelf);

        Watch(RewardsGarage.Named(GameNames.DoubleWithVideoButton));
        // The video adds the drive's pay a second time. Starting from 100 with a drive worth 40,
        // the balance is 140 when banked and 180 after the video.
        Assert.Equal(banked + drive, RewardsGarage.StoredMoney);
        Assert.False(panel.ActiveSelf);

        // Once: the next video, from the tray, pays the flat sum.
        Watch(RewardsGarage.Named(GarageRewards.VideoButtonName));
        Assert.Equal(banked + drive + VideoListenerImplementation.FlatReward, RewardsGarage.StoredMoney);
    }

    [Fact]
    public void AnOfferFinishedOnAMapIsPaidInGoldBackInTheGarage_AndTheOfferListShowsItDone()
    {
        // The wall is installed and given its task before the garage opens, so the garage and the
        // map run against this instance from their first frame.
        var wall = LocalOfferWall.Install(_garage.Runner.Engine);
        var shortDrive = new OfferTask("short", "Drive 15 m", OfferMetrics.Distance, 15, 6, Cumulative: true, " m");
        wall.SetTasks([shortDrive]);
        _garage.OpenGarage();
        var gold = RewardsGarage.StoredGold;

        _garage.Click(RewardsGarage.Named("Map " + RewardsGarage.Map));
        Assert.True(_garage.Runner.RunUntil(() => SceneManager.GetActiveScene().Name == RewardsGarage.Map, 2f));
        _garage.Runner.Step(3);
        // Four seconds on the throttle have to cover the task's 15 m; a slower car or a longer
        // goal would fail the IsDone check below.
        _garage.Runner.Input.PressKey(KeyCode.UpArrow);
        _garage.Runner.Advance(4f);
        _garage.Runner.Input.ReleaseKey(KeyCode.UpArrow);
        _garage.BackToTheGarage();
        Assert.True(wall.IsDone(shortDrive));

        // The garage's first balance poll brings the earned currency in.
        Assert.True(_garage.Runner.RunUntil(() => RewardsGarage.StoredGold == gold + shortDrive.Reward, 1f));
        Assert.Equal(0, wall.PendingEarned);
        // Two further poll intervals pass to show that the reward is handed over once; an amount
        // still pending would raise the gold again.
        _garage.Runner.Advance(OfrixTest.BalancePollSeconds * 2f);
        Assert.Equal(gold + shortDrive.Reward, RewardsGarage.StoredGold);

        // The launch may have scored a few drift points: their result comes first.
        var result = RewardsGarage.Named(GameNames.DriftResultPanel);
        if (result.ActiveSelf)
        {
            _garage.Click(result.Transform.Find("Close")!.GameObject);
        }

        _garage.Click(RewardsGarage.Named(GarageRewards.OffersButtonName));
        Assert.True(_garage.Runner.RunUntil(() => wall.Screen != null, 1f));
        var badge = wall.Screen!.GetComponentsInChildren<Label>().Select(l => l.Text);
        Assert.Contains("DONE", badge);
        _garage.Click(RewardsGarage.Named("OfferClose"));
        Assert.Null(wall.Screen);
    }

    [Fact]
    public void ALevelChangeShowsTheLevelUpCard_WhoseClaimPaysItsBonusIntoTheMoney()
    {
        // The average is stored before the garage opens and equals the points of one whole level,
        // which is what makes the opening garage see a level change.
        ArrayPrefs.SetLong(PrefKeys.AverageDriftPoints, CarSelector.PointsPerLevel);
        _garage.OpenGarage();
        var wall = (LocalOfferWall)OfferWall.Service;
        // No click leads here: the card has to open by itself within a second of the garage
        // loading.
        Assert.True(_garage.Runner.RunUntil(() => wall.Screen != null, 1f));
        var money = RewardsGarage.StoredMoney;

        _garage.Click(RewardsGarage.Named("OfferClaim"));
        _garage.Runner.Step(2);

        Assert.Null(wall.Screen);
        Assert.Equal(money + LocalOfferWall.LevelUpBonus, RewardsGarage.StoredMoney);
        Assert.Equal(OfrixGo.MoneyArrived + LocalOfferWall.LevelUpBonus.ToString(CultureInfo.InvariantCulture), RewardsGarage.Named(GarageRewards.MessageName).GetComponent<Label>()!.Text);

        // The message goes after a few seconds.
        _garage.Runner.Advance(RewardMessageLine.ShownSeconds + 0.5f);
        Assert.Equal("", RewardsGarage.Named(GarageRewards.MessageName).GetComponent<Label>()!.Text);

        // The same level at the next visit asks for no card.
        _garage.BackToTheGarage();
        _garage.Runner.Step(5);
        Assert.Null(wall.Screen);
    }

    /// <summary>Presses the video button, lets the clip run to its end and closes it.</summary>
    private void Watch(GameObject button)
    {
        _garage.Click(button);
        var service = (LocalRewardedVideo)RewardedVideo.Service;
        Assert.NotNull(service.Screen);
        // The clip runs for its full length before VideoSkip is pressed, so that the press closes
        // a finished video. The callers expect payment, which makes this wait part of what they
        // test.
        _garage.Runner.Advance(RewardedVideoClip.Duration);
        _garage.Click(RewardsGarage.Named("VideoSkip"));
        Assert.Null(service.Screen);
    }
}

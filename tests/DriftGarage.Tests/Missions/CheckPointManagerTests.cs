/*
 * Tests the life of a checkpoint run: entering the zone, starting, lighting the gates, counting
 * down, paying the reward and clearing the results. Load sets the layout and the stored money and
 * then loads the map, whose builder puts the new manager into _run. From there a test either moves
 * a body through the zone and gates with Glide, which lets physics raise the triggers, or calls
 * StartGame and IsOk itself to control the timing. In the straight layouts the zone is at z = 0
 * and the gates follow at 40 and 80.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.Vehicle;
using static DriftGarage.Tests.Missions.CheckpointWorld;

namespace DriftGarage.Tests.Missions;

/// <summary>One checkpoint run at a time on an empty map, driven by a kinematic body tagged "Player".</summary>
public sealed class CheckPointManagerTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    /// <summary>
    /// The scene builder reads this field when the map loads, not when it is registered, so Load
    /// can replace it first.
    /// </summary>
    private CheckpointRunLayout _layout = Straight(3, autostart: false);
    /// <summary>
    /// Null until Load has run, since only the scene builder assigns it.
    /// </summary>
    private CheckPointManager _run = null!;

    public CheckPointManagerTests()
    {
        _runner.Scenes.Add("Map", () => _run = CheckpointRunBuilder.Build(null, _layout));
    }

    public void Dispose() => _runner.Dispose();

    private void Load(CheckpointRunLayout layout, string money = "1000")
    {
        _layout = layout;
        // Stored before the scene loads, so the run meets this balance whenever it reads it.
        Prefs.SetString("Money", money);
        _runner.LoadScene("Map");
    }

    /// <summary>
    /// Passes the last gate of a run of exactly <paramref name="seconds"/>: the clock still reads 0,
    /// so 0 − (−s) is s without rounding.
    /// </summary>
    private void FinishAfter(float seconds)
    {
        // Holds only right after Load, before any step; at a later clock value the subtraction
        // could round.
        Assert.Equal(0f, Time.TimeSinceStart);
        _run.StartGame();
        // Must follow StartGame, which sets its own start time.
        _run.StartTime = -seconds;
        // Points at the last gate, so the next IsOk ends the run however many gates it has.
        _run.i = _run.Points.Length - 1;
        _run.IsOk();
    }

    /// <summary>
    /// Within the limit the reward is 800000 / seconds rounded up: 800000 / 64 = 12500, and 800000
    /// / 60 = 13333.3 gives 13334. At 60.01 against a limit of 60 it drops to the flat 300.
    /// </summary>
    [Theory]
    [InlineData(40f, 60f, "20000")]
    [InlineData(64f, 100f, "12500")]
    [InlineData(59.99f, 60f, "13336")]
    [InlineData(64f, 64f, "12500")] // exactly the limit: still the formula
    [InlineData(60f, 60f, "13334")]
    [InlineData(60.01f, 60f, "300")]
    [InlineData(240f, 60f, "300")]
    public void RewardIsTheFormulaWithinTheLimitAnd300Over(float seconds, float maxTime, string cash)
    {
        Load(Straight(2, autostart: false, maxTime));

        FinishAfter(seconds);

        Assert.Equal(seconds, _run.EndTime);
        Assert.Equal(cash, _run.Cash!.Text);
        Assert.Equal(seconds.ToString("0.##", CultureInfo.CurrentCulture), RunTimeLabel(_run).Text);
        // The stored balance uses the invariant format while the time label follows the player's
        // culture. 1000 is the balance Load stores by default.
        Assert.Equal((1000 + int.Parse(cash, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture), Prefs.GetString("Money"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-30f)]
    [InlineData(1e-4f)] // 8e9: past the int32 range
    public void AZeroOrTinyRunTimeSaturatesTheRewardInsteadOfOverflowing(float seconds)
    {
        Assert.Equal(int.MaxValue, CheckPointManager.RewardFor(seconds, 60f));
        // Dividing by negative zero gives negative infinity, which must still end at the top of
        // the range and not at the bottom.
        Assert.Equal(int.MaxValue, CheckPointManager.RewardFor(-0f, 60f));

        // This balance is only 647 short of the int32 maximum, so adding the reward has to stop at
        // the maximum instead of wrapping to a negative amount.
        Load(Straight(1, autostart: false), money: "2147483000");
        FinishAfter(seconds);

        Assert.Equal("2147483647", _run.Cash!.Text);
        Assert.Equal("2147483647", Prefs.GetString("Money"));
    }

    [Theory]
    [InlineData(0.001f)] // 8e8: still inside the range, so the formula stands
    [InlineData(0.5f)]
    public void ShortRunsThatFitInt32KeepTheFormula(float seconds)
    {
        var exact = 800000.0 / seconds;
        var reward = CheckPointManager.RewardFor(seconds, 60f);
        // The margin of one part in a million covers float rounding, and the extra 1 covers
        // rounding up to a whole number.
        Assert.InRange(reward, exact * 0.999999, exact * 1.000001 + 1);
        Assert.True(reward < int.MaxValue);
    }

    [Fact]
    public void EnteringTheZoneShowsTheRequirementsAndTheButtonStartsTheRun()
    {
        Load(Straight(3, autostart: false, maxTime: 42.5f));
        // At z = -30 the car is outside the zone, so the panel must still be hidden after the
        // first frame.
        var car = Body("Car", new Vector3(0f, 0.6f, -30f));
        _runner.Step();
        Assert.False(_run.Requirements!.ActiveSelf);

        Glide(_runner, car, new Vector3(0f, 0.6f, 0f));

        Assert.True(_run.Requirements.ActiveSelf);
        Assert.Equal(42.5f.ToString(CultureInfo.CurrentCulture), _run.MaxTimeLabel!.Text);
        Assert.Equal("3", _run.CheckPointsLabel!.Text);
        Assert.False(_run.isTimerOn); // waits for the button
        Assert.All(_run.Points, p => Assert.False(Active(p)));

        var button = _run.Requirements.GetComponentInChildren<Platform.UI.Button>()!;
        button.OnClick.Invoke();

        Assert.True(_run.isTimerOn);
        // No frame has run since the click, so the countdown still holds the full limit.
        Assert.Equal(42.5f, _run.timer);
        Assert.True(_run.Timer!.ActiveSelf);
        Assert.False(_run.Requirements.ActiveSelf);
        Assert.False(_run.FirstPoint!.ActiveSelf);
        // With its collider off during the run, the zone cannot be triggered a second time.
        Assert.False(_run.GetComponent<Collider>()!.Enabled);
        Assert.Equal(new[] { true, false, false }, _run.Points.Select(Active));
    }

    [Fact]
    public void ASingleCheckpointRunFinishesAtTheFirstGateAndHidesItsResults8SecondsLater()
    {
        Load(Straight(1, autostart: false));
        // The car starts inside the zone, and the single gate stands 40 m ahead.
        var car = Body("Car", new Vector3(0f, 0.6f, 0f));
        _runner.Step();
        var speedTraps = new GameObject("SpeedChekpoints");
        _run.SpeedChekpoints = speedTraps;
        _run.StartGame();
        Assert.False(speedTraps.ActiveSelf);

        Glide(_runner, car, new Vector3(0f, 0.6f, 40f));

        // The index moves past the last gate, so after the finish it equals the number of gates.
        Assert.Equal(1, _run.i);
        Assert.False(Active(_run.Points[0]));
        Assert.True(_run.Results!.ActiveSelf);
        Assert.True(_run.FirstPoint!.ActiveSelf);
        Assert.True(speedTraps.ActiveSelf);
        Assert.True(_run.GetComponent<Collider>()!.Enabled);
        Assert.False(_run.Timer!.ActiveSelf);
        Assert.True(_run.isTimerOn, "a button-started run leaves the countdown to the next start");
        // The time depends on where physics meets the gate, so the expected payment is worked out
        // from the measured EndTime.
        var paid = CheckPointManager.RewardFor(_run.EndTime, _run.MaxTime);
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), _run.Cash!.Text);
        Assert.Equal((1000 + paid).ToString(CultureInfo.InvariantCulture), Prefs.GetString("Money"));
        Assert.InRange(_run.EndTime, 1.35f, 1.45f); // 34.9 m at 25 m/s, to where the car's nose meets the gate

        // The moment of the finish on the game clock. The hide is due 8 s later, and the small
        // range allows for the length of a frame.
        var finishedAt = _run.StartTime + _run.EndTime;
        Assert.True(_runner.RunUntil(() => !_run.Results.ActiveSelf, 10f));
        Assert.InRange(Time.TimeSinceStart - finishedAt, 7.98f, 8.04f);
    }

    [Fact]
    public void GatesLightOneAtATimeInOrder()
    {
        Load(Straight(3, autostart: true));
        var car = Body("Car", new Vector3(0f, 0.6f, -20f));
        _runner.Step();

        // With autostart, entering the zone starts the run at once, so the first gate lights
        // without a button.
        Glide(_runner, car, new Vector3(0f, 0.6f, 0f));
        Assert.Equal(new[] { true, false, false }, _run.Points.Select(Active));
        Glide(_runner, car, new Vector3(0f, 0.6f, 40f));
        Assert.Equal(1, _run.i);
        Assert.Equal(new[] { false, true, false }, _run.Points.Select(Active));
        Glide(_runner, car, new Vector3(0f, 0.6f, 80f));
        Assert.Equal(new[] { false, false, true }, _run.Points.Select(Active));
        // The third gate is lit but not reached, so the run is not over yet.
        Assert.False(_run.Results!.ActiveSelf);
    }

    [Fact]
    public void TheCountdownStepsBy002PerPhysicsStepAndNeverGoesBelowZero()
    {
        Load(Straight(1, autostart: false, maxTime: 0.05f));
        _run.StartGame();

        var seen = new List<float>();
        for (var k = 0; k < 6; k++)
        {
            // Relies on one physics step per runner frame at the default settings, so each reading
            // is one countdown step later.
            _runner.Step();
            seen.Add(_run.timer);
            Assert.Equal(_run.timer.ToString("0.##", CultureInfo.CurrentCulture), _run.TimerLabel!.Text);
        }

        // Written as the same float subtractions the countdown makes, so that exact equality
        // holds; 0.03f could differ in the last bit.
        Assert.Equal(0.05f - 0.02f, seen[0]);
        Assert.Equal(0.05f - 0.02f - 0.02f, seen[1]);
        Assert.All(seen.Skip(1), t => Assert.Equal(seen[1], t)); // 0.01 stays: 0.01 − 0.02 would be negative
        Assert.True(_run.isTimerOn, "running out of time does not end the run");
    }

    [Fact]
    public void TheCountdownIgnoresTheRealStepLength()
    {
        // Physics steps and frames are both halved in length, so 50 frames still make 50 countdown
        // steps.
        Time.FixedDeltaTime = 0.01f;
        _runner.FrameTime = 0.01f;
        Load(Straight(1, autostart: false, maxTime: 10f));
        _run.StartGame();

        _runner.Step(50); // half a second of steps of 0.01 s

        // 50 steps of 0.02 take off 1 whole second although only 0.5 s has passed. Three decimals
        // are compared because the rounding errors of 50 subtractions add up.
        Assert.Equal(9f, _run.timer, 3);
        Assert.Equal("9", _run.TimerLabel!.Text);
    }

    [Fact]
    public void TheCountdownUsesThePlayersNumberFormat()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Load(Straight(1, autostart: false, maxTime: 5f));
            _run.StartGame();
            _runner.Step(3);
            // Three steps take off 0.06, leaving 4.94, and the German format writes a decimal
            // comma.
            Assert.Equal("4,94", _run.TimerLabel!.Text);
        }
        finally
        {
            // Put back even when an assertion fails, so that later tests on this thread do not
            // format numbers the German way.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AnyColliderLeavingTheZoneHidesTheRequirementsButOnlyThePlayerShowsThem()
    {
        Load(Straight(2, autostart: false));
        var car = Body("Car", new Vector3(0f, 0.6f, 0f));
        var crate = Body("Crate", new Vector3(30f, 0.6f, 0f), tag: "Untagged");
        _runner.Step();
        Assert.True(_run.Requirements!.ActiveSelf);

        // Hidden by hand although the car is still inside, so that if the crate's entry showed the
        // panel it would be noticed.
        _run.Requirements.SetActive(false);
        Glide(_runner, crate, new Vector3(0f, 0.6f, 3f));
        Assert.False(_run.Requirements.ActiveSelf, "a crate entering shows nothing");

        // Shown again by hand, so that the crate leaving on the far side has something to hide.
        _run.Requirements.SetActive(true);
        Glide(_runner, crate, new Vector3(-30f, 0.6f, 3f));

        Assert.False(_run.Requirements.ActiveSelf);
        // Rules out the car's own exit as the reason the panel went away.
        Assert.True(_run.GetComponent<Collider>()!.Bounds.Contains(car.Transform.Position), "the car is still in the zone");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnparsableStoredMoneyPaysNothingAndLeavesTheResultsUp(bool autostart)
    {
        Load(Straight(1, autostart), money: "12abc");
        var camera = FollowCamera();
        var car = Body("Car", new Vector3(0f, 0.6f, -20f));
        _runner.Step();
        using var log = Log.Capture();
        // An autostart run begins when the car glides through the zone; the other kind needs the
        // call.
        if (!autostart)
        {
            _run.StartGame();
        }

        Glide(_runner, car, new Vector3(0f, 0.6f, 40f));

        // The payment fails on this text, and the text itself must stay as it was instead of being
        // replaced by a new balance.
        Assert.Equal("12abc", Prefs.GetString("Money"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"12abc\" is not a whole number", StringComparison.Ordinal));
        Assert.True(_run.Results!.ActiveSelf);
        Assert.NotEqual("0", _run.Cash!.Text); // the reward is shown, just not paid

        // The rest of the finish is left undone.
        Assert.True(_run.Timer!.ActiveSelf);
        Assert.True(_run.isTimerOn);
        // A finished autostart run would have moved the camera to FixedPosition, so ThirdPerson
        // shows that the finish stopped at the payment.
        Assert.Equal(VehicleCameraMode.ThirdPerson, camera.CameraMode);
        Assert.False(_run.IsInvoking(nameof(CheckPointManager.HideRes)));
        // 9 s is longer than the 8 s after which a normal finish hides its results.
        _runner.Advance(9f);
        Assert.True(_run.Results.ActiveSelf);
    }

    [Fact]
    public void AMapWithoutACashLabelStillPaysTheRunAndSaysSo()
    {
        Load(Straight(1, autostart: false));
        // The panel is opened just for the lookup and closed again. After the renaming nothing
        // called "Cash" is left to find.
        _run.Results!.SetActive(true);
        GameObject.Find("Cash")!.Name = "Reward";
        _run.Results.SetActive(false);
        using var log = Log.Capture();

        FinishAfter(40f);

        Assert.Null(_run.Cash);
        // 800000 / 40 = 20000 is added to the starting 1000, so a missing label costs the player
        // nothing.
        Assert.Equal("21000", Prefs.GetString("Money"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Cash\"", StringComparison.Ordinal));
        Assert.True(_run.IsInvoking(nameof(CheckPointManager.HideRes)));
    }

    [Fact]
    public void AnAutostartRunOnAMapWithoutTheFollowCameraStillStopsItsCountdown()
    {
        // No FollowCamera is made here, unlike in the other autostart tests, so the switch of view
        // at the finish has nothing to act on.
        Load(Straight(1, autostart: true));
        using var log = Log.Capture();

        FinishAfter(40f);

        Assert.False(_run.isTimerOn);
        Assert.False(_run.Timer!.ActiveSelf);
        Assert.Equal("21000", Prefs.GetString("Money"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("TorqCamera", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAutostartRunEndsInTheFixedCameraWithTheCountdownStoppedAndTheResultsKept()
    {
        Load(Straight(2, autostart: true));
        var camera = FollowCamera();
        var car = Body("Car", new Vector3(0f, 0.6f, -20f));
        _runner.Step();

        Glide(_runner, car, new Vector3(0f, 0.6f, 0f));
        Assert.True(_run.isTimerOn);
        Assert.False(_run.Requirements!.ActiveSelf);
        // One glide to z = 85 passes both gates, at 40 and 80, and so ends the run.
        Glide(_runner, car, new Vector3(0f, 0.6f, 85f));

        Assert.Equal(VehicleCameraMode.FixedPosition, camera.CameraMode);
        Assert.False(_run.isTimerOn);
        Assert.False(_run.Timer!.ActiveSelf);
        var frozen = _run.timer;
        // 12 s is well past the 8 s hide of a button-started run, so a hide scheduled by mistake
        // would show, as would a countdown still ticking.
        _runner.Advance(12f);
        Assert.Equal(frozen, _run.timer);
        Assert.True(_run.Results!.ActiveSelf, "autostart results stay until the scene changes");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALaterRunOnTheSharedResultsPanelIsNotHiddenByAnEarlierRunsPendingHide(bool laterAutostart)
    {
        Load(Straight(1, autostart: false));
        // The second run stands 200 m to the side, so the zones and gates do not overlap, yet both
        // managers use the one results panel.
        var later = CheckpointRunBuilder.Build(null, Straight(1, laterAutostart) with { Name = "Other", Start = new Vector3(200f, 0f, 0f) });
        _runner.Step();
        Assert.Same(_run.Results, later.Results);

        // The first run's results are due to go 8 s after it ends; the second run ends 5 s in.
        _run.StartGame();
        // With a single gate, one IsOk finishes the run without driving to it.
        _run.IsOk();
        _runner.Advance(5f);
        later.StartGame();
        later.IsOk();
        var laterEnd = Time.TimeSinceStart;

        // This is 9 s after the first run ended, past its hide at 8 s, but only 4 s after the
        // second, whose own hide is due at 13 s.
        _runner.Advance(4f);
        Assert.True(later.Results!.ActiveSelf, "the earlier run's hide must not take the newer results down");
        if (laterAutostart)
        {
            _runner.Advance(10f);
            Assert.True(later.Results.ActiveSelf, "autostart results stay until the scene changes");
        }
        else
        {
            Assert.True(_runner.RunUntil(() => !later.Results.ActiveSelf, 5f));
            Assert.InRange(Time.TimeSinceStart - laterEnd, 7.98f, 8.04f);
        }
    }

    [Fact]
    public void TheZoneCannotRestartARunInProgressButCanOnceItEnded()
    {
        Load(Straight(1, autostart: true));
        var car = Body("Car", new Vector3(0f, 0.6f, -20f));
        _runner.Step();
        Glide(_runner, car, new Vector3(0f, 0.6f, 0f));
        var started = _run.StartTime;

        // The car leaves and enters again mid-run; a restart would give a later StartTime.
        Glide(_runner, car, new Vector3(0f, 0.6f, -20f));
        Glide(_runner, car, new Vector3(0f, 0.6f, 0f));
        Assert.Equal(started, _run.StartTime);

        // Passing the only gate ends the run and brings the zone back, so driving in again starts
        // a new one.
        Glide(_runner, car, new Vector3(0f, 0.6f, 40f));
        Glide(_runner, car, new Vector3(0f, 0.6f, 0f));
        Assert.True(_run.StartTime > started);
        Assert.True(_run.isTimerOn);
    }

    [Fact]
    public void RestartingMidRunLeavesOnlyTheFirstGateLit()
    {
        Load(Straight(3, autostart: false));
        var car = Body("Car", new Vector3(0f, 0.6f, 10f));
        _runner.Step();
        _run.StartGame();
        // Starting from z = 10 and stopping at 45, the car passes only the first gate, which
        // leaves the second lit.
        Glide(_runner, car, new Vector3(0f, 0.6f, 45f));
        Assert.Equal(new[] { false, true, false }, _run.Points.Select(Active));

        // The second start has to put out gate 1 as well as light gate 0; otherwise two gates
        // would be lit together.
        _run.StartGame();

        Assert.Equal(0, _run.i);
        Assert.Equal(new[] { true, false, false }, _run.Points.Select(Active));
    }

    [Fact]
    public void TheGateTakesItsParentOnItsFirstFrame()
    {
        Load(Straight(2, autostart: false));
        _run.StartGame();
        var gate = _run.Points[0].GameObject.GetComponent<CheckPoint>()!;
        // StartGame has switched the gate on, but its first frame has not run, so the link is
        // still empty.
        Assert.Null(gate.parent);

        _runner.Step();

        Assert.Same(_run.GameObject, gate.parent);
        // The second gate is still inactive, so it has had no first frame and holds no parent.
        Assert.Null(_run.Points[1].GameObject.GetComponent<CheckPoint>()!.parent);
    }

    [Fact]
    public void ARunWithoutCheckpointsDoesNotStart()
    {
        Load(Straight(1, autostart: false));
        // Emptied after loading, so the rest of the map is complete and only the gates are
        // missing.
        _run.Points = [];
        using var log = Log.Capture();

        _run.StartGame();

        Assert.False(_run.isTimerOn);
        // The start is refused before anything changes: the start marker stays visible and the
        // countdown stays off.
        Assert.True(_run.FirstPoint!.ActiveSelf);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }
}

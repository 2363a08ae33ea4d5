/*
 * Plays the button-started run on The Track through simulated keys, pad and pointer, and checks
 * how it starts, runs over time, is abandoned and behaves under pause. The constructor loads the
 * map and finds the run and the player's car, which the tests then share. Most tests first call
 * DriveIntoTheStartZone, which leaves the car standing with the requirements panel open, and only
 * then Start. Look takes a snapshot of the car and run, so that states before, during and after a
 * key press can be compared. The last test covers the restart button's cooldown and needs no run.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Tests.Missions;

/// <summary>Starting, running out of time on and giving up a button-started run, on The Track with the stand-in car.</summary>
public sealed class RunControlTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private CheckPointManager _run = null!;
    private VehicleController _car = null!;

    public RunControlTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.Register(_runner.Scenes);
        Prefs.SetString("Money", "1000");
        _runner.LoadScene(GameNames.TheTrack);
        // A few frames pass before the run and the car are looked up, so the scene has been
        // running when the tests take hold of them.
        _runner.Step(3);
        _run = GameObject.FindObjectOfType<CheckPointManager>()!;
        _car = GameObject.FindObjectsOfType<VehicleController>().Single(c => c.CompareTag("Player"));
    }

    public enum Go
    {
        Enter,
        KeypadEnter,
        PadSouth,
        Click,
    }

    public enum Quit
    {
        Backspace,
        PauseMenu,
        Restart,
    }

    /// <summary>
    /// Names the effect to look for once the game is resumed; the key itself comes as a separate
    /// argument. The last two members share one check, as both change whether a run is in progress.
    /// </summary>
    public enum DrivingKey
    {
        ResetCar,
        Camera,
        Minimap,
        Handbrake,
        AbandonRun,
        StartRun,
    }

    public void Dispose()
    {
        // Time scale and volume are static. A test that fails while paused would leave the time
        // scale at 0, and the next test would start with time stopped.
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Theory]
    [InlineData(Go.Enter)]
    [InlineData(Go.KeypadEnter)]
    [InlineData(Go.PadSouth)]
    [InlineData(Go.Click)]
    public void TheStartButtonTakesEnterAndThePadAsWellAsTheMouse(Go how)
    {
        DriveIntoTheStartZone();
        // Reaching the zone only opens the panel; the timer must wait for the button.
        Assert.False(_run.isTimerOn);
        Start(how);
        Assert.True(_run.InProgress, $"{how} did not start the run");
        Assert.Same(_run.Points[0], _run.LitGate);
        Assert.False(_run.Requirements!.ActiveSelf);
    }

    [Fact]
    public void APadButtonHeldBeforeTheZoneDoesNotStartTheRun()
    {
        // The button goes down before the car arrives, so no new press happens inside the zone.
        // After the release, the fresh press made by Start must work.
        _runner.Input.SetGamepadButton(GamepadButton.South, true);
        DriveIntoTheStartZone();
        _runner.Step(5);
        Assert.False(_run.isTimerOn);
        _runner.Input.SetGamepadButton(GamepadButton.South, false);
        _runner.Step();
        Start(Go.PadSouth);
        Assert.True(_run.InProgress);
    }

    [Fact]
    public void PastTheLimitTheCountdownSaysTimeUpAndWhatFinishingPays()
    {
        DriveIntoTheStartZone();
        Start(Go.Enter);
        var timer = _run.Timer!;
        var notice = timer.GetComponent<CountdownNotice>()!;
        Assert.True(Shown("TimerLabel"));
        Assert.False(Shown("TimeUp"));
        Assert.Equal(CountdownNotice.TimeLeftText, Text("Caption"));

        // Goes half a second past the limit, since the notice must change only after the time has
        // run out.
        _runner.Advance(_run.MaxTime + 0.5f);
        Assert.True(_run.InProgress); // the run goes on
        Assert.True(Shown("TimeUp"));
        Assert.False(Shown("TimerLabel"));
        Assert.True(Shown("AbandonHint"));
        Assert.Equal(notice.PaysText, Text("Caption"));
        Assert.Contains(CheckPointManager.SlowReward.ToString(System.Globalization.CultureInfo.CurrentCulture), Text("Caption"));

        // Tests the label component as well as its object, so a label hidden in either way counts
        // as not shown.
        bool Shown(string name) => timer.Transform.Find(name)!.GameObject.GetComponent<Label>()!.IsActiveAndEnabled;
        string Text(string name) => timer.Transform.Find(name)!.GameObject.GetComponent<Label>()!.Text;
    }

    [Theory]
    [InlineData(Quit.Backspace)]
    [InlineData(Quit.PauseMenu)]
    [InlineData(Quit.Restart)]
    public void AbandoningARunPaysNothingAndReArmsItsStartZone(Quit how)
    {
        DriveIntoTheStartZone();
        Start(Go.Enter);
        // Found through the full object list because the entry is inactive until the pause panel
        // is open during a run. The reference is kept to check later that it stays hidden without
        // one.
        var pauseEntry = GameEngine.Current.AllObjects.Single(o => o.Name == MapKit.AbandonButtonName);
        _runner.Advance(_run.MaxTime + 1f); // a dead run: past its limit
        Assert.True(_run.TimeIsUp);
        // Read just before the run is abandoned, so the later comparison shows that none of the
        // three ways pays or charges anything.
        var money = Prefs.GetString("Money");

        switch (how)
        {
            case Quit.Backspace:
                Tap(RunAbandon.Key);
                break;
            case Quit.PauseMenu:
                Tap(KeyCode.Escape);
                Assert.True(pauseEntry.ActiveInHierarchy, "the pause panel offers no way to abandon the run");
                Click(pauseEntry);
                break;
            case Quit.Restart:
                Click(GameObject.Find(MapKit.RestartName)!);
                break;
        }

        _runner.Step(2);
        Assert.False(_run.InProgress, $"{how} kept the run");
        Assert.False(_run.isTimerOn);
        Assert.All(_run.Points, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.False(_run.Timer!.ActiveSelf);
        Assert.True(_run.FirstPoint!.ActiveSelf);
        // The collider on the run's own object is what has to be enabled again for the start zone
        // to notice the car.
        Assert.True(_run.GetComponent<Collider>()!.Enabled);
        Assert.Equal(money, Prefs.GetString("Money"));
        Assert.Equal(1f, Time.TimeScale); // the pause panel closed with it
        // The first Escape opens the pause panel, where the entry must now be missing. The second
        // one resumes, because the car could not be driven back to the zone with time stopped.
        Tap(KeyCode.Escape);
        Assert.False(pauseEntry.ActiveInHierarchy); // no run, no entry
        Tap(KeyCode.Escape);

        // The zone takes the car again and a new run starts from the first gate.
        DriveIntoTheStartZone();
        Start(Go.Enter);
        Assert.True(_run.InProgress);
        Assert.Same(_run.Points[0], _run.LitGate);
        Assert.False(_run.TimeIsUp);
    }

    [Theory]
    [InlineData(DrivingKey.ResetCar, KeyCode.R)]
    [InlineData(DrivingKey.Camera, KeyCode.C)]
    [InlineData(DrivingKey.Minimap, KeyCode.M)]
    [InlineData(DrivingKey.Handbrake, KeyCode.Space)]
    [InlineData(DrivingKey.AbandonRun, RunAbandon.Key)]
    [InlineData(DrivingKey.StartRun, KeyCode.Return)]
    public void WhilePausedTheDrivingKeysChangeNeitherTheCarNorTheRun(DrivingKey which, KeyCode key)
    {
        DriveIntoTheStartZone();
        // The start key needs a panel still waiting for it, so that case leaves the run unstarted.
        // The others start it and drive for a second, which gives the reset check a moving car.
        if (which != DrivingKey.StartRun)
        {
            Start(Go.Enter);
            _runner.Input.PressKey(KeyCode.UpArrow);
            _runner.Advance(1f);
            _runner.Input.ReleaseKey(KeyCode.UpArrow);
        }

        Tap(KeyCode.Escape);
        Assert.Equal(0f, Time.TimeScale);
        var paused = Look();
        // The snapshots are compared by value, first with the key held and then after its release,
        // so an effect that shows only during the press is caught as well.
        Assert.Equal(paused, Hold(key));
        Assert.Equal(paused, Look());

        // RESUME, and the same key does its job: the pause was what held it.
        Tap(KeyCode.Escape);
        Assert.Equal(1f, Time.TimeScale);
        var before = Look();
        var held = Hold(key);
        var after = Look();
        switch (which)
        {
            case DrivingKey.ResetCar:
                // Uses the state while R is held: the car must drop from over 3 m/s to under 1
                // m/s.
                Assert.True(before.Velocity.Length() > 3f && held.Velocity.Length() < 1f, $"R took the car from {before.Velocity.Length()} to {held.Velocity.Length()} m/s");
                break;
            case DrivingKey.Camera:
                Assert.NotEqual(before.Camera, after.Camera);
                break;
            case DrivingKey.Minimap:
                Assert.NotEqual(before.Minimap, after.Minimap);
                break;
            case DrivingKey.Handbrake:
                // The handbrake works only while its key is down, so it is read from the held
                // state. Camera and minimap keep their new state, so they are read after the
                // release.
                Assert.True(held.Handbrake);
                break;
            default:
                // Abandoning turns a run in progress into none and starting does the reverse, so a
                // difference in either direction is the proof.
                Assert.NotEqual(before.InProgress, after.InProgress);
                break;
        }
    }

    [Fact]
    public void TheRestartButtonsPlaceCountsDownUntilItIsBack()
    {
        var restart = GameObject.Find(MapKit.RestartName)!;
        var quad = GameObject.Find(GameNames.Quad)!;
        var plate = GameEngine.Current.AllObjects.Single(o => o.Name == MapKit.RestartCooldownName);
        Assert.False(plate.ActiveSelf);
        Click(restart);
        _runner.Step();
        Assert.False(quad.ActiveSelf);
        Assert.True(plate.ActiveSelf);
        var label = plate.GetComponentInChildren<Label>()!;
        // The first text is taken right after the click and three more follow at ten-second steps:
        // 30, 20, 10, and then "back" once the plate has gone.
        var seen = new List<string> { label.Text };
        foreach (var _ in Enumerable.Range(0, 3))
        {
            _runner.Advance(10f);
            seen.Add(plate.ActiveSelf ? label.Text : "back");
        }

        var expected = new[] { 30, 20, 10 }.Select(s => "RESTART IN " + s.ToString(System.Globalization.CultureInfo.CurrentCulture)).Append("back");
        Assert.Equal(expected, seen);
        Assert.True(quad.ActiveSelf);
    }

    /// <summary>
    /// Lines the car up, lets it settle for ten frames and holds the throttle until the panel
    /// opens. The handbrake then stops it within the zone, and the last check catches a car that
    /// rolled out on the far side.
    /// </summary>
    private void DriveIntoTheStartZone()
    {
        CheckpointWorld.LineUp(_run, _car);
        _runner.Step(10);
        _runner.Input.PressKey(KeyCode.UpArrow);
        Assert.True(_runner.RunUntil(() => _run.Requirements!.ActiveSelf, 10f), "the car never reached the start zone");
        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        _runner.Input.PressKey(KeyCode.Space);
        _runner.Advance(0.5f);
        _runner.Input.ReleaseKey(KeyCode.Space);
        Assert.True(_run.Requirements!.ActiveSelf, "the car ran through the start zone");
    }

    private DrivingState Look() => new(
        _car.Transform.Position,
        _car.GetComponent<Rigidbody>()!.Velocity,
        GameObject.Find(GameNames.TorqCamera)!.GetComponent<VehicleCamera>()!.CameraMode,
        GameObject.FindObjectOfType<MapKeys>()!.Minimap!.GameObject.ActiveSelf,
        _car.HandbrakeInput,
        _run.InProgress,
        _run.timer);

    /// <summary>The state seen with <paramref name="key"/> held for a few frames.</summary>
    private DrivingState Hold(KeyCode key)
    {
        // The snapshot is taken before the key is released. The extra frame afterwards lets the
        // release take effect, so a Look that follows sees the state without the key.
        _runner.Input.PressKey(key);
        _runner.Step(3);
        var held = Look();
        _runner.Input.ReleaseKey(key);
        _runner.Step();
        return held;
    }

    private void Start(Go how)
    {
        switch (how)
        {
            case Go.Enter:
                Tap(KeyCode.Return);
                break;
            case Go.KeypadEnter:
                Tap(KeyCode.KeypadEnter);
                break;
            case Go.PadSouth:
                // A frame runs after the press and another after the release, so the game sees
                // both as separate changes.
                _runner.Input.SetGamepadButton(GamepadButton.South, true);
                _runner.Step();
                _runner.Input.SetGamepadButton(GamepadButton.South, false);
                _runner.Step();
                break;
            case Go.Click:
                Click(_run.Requirements!.Transform.Find(CheckpointHud.StartButtonName)!.GameObject);
                break;
        }
    }

    private void Tap(KeyCode key)
    {
        _runner.Input.PressKey(key);
        _runner.Step();
        _runner.Input.ReleaseKey(key);
        _runner.Step();
    }

    private void Click(GameObject target)
    {
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        // The centre of the target: a rectangle at X 100 with a width of 200 gives 200. The
        // pointer rests there for a frame before the button goes down.
        var at = new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f));
        _runner.Input.SetPointer(at);
        _runner.Step();
        _runner.Input.PressButton();
        _runner.Step();
        _runner.Input.ReleaseButton();
        _runner.Step();
    }

    /// <summary>
    /// Being a record, it compares by value, so one assertion covers all seven fields. The
    /// countdown is among them, which exposes a timer still running during the pause.
    /// </summary>
    private sealed record DrivingState(
        Vector3 Position,
        Vector3 Velocity,
        VehicleCameraMode Camera,
        bool Minimap,
        bool Handbrake,
        bool InProgress,
        float Countdown);
}

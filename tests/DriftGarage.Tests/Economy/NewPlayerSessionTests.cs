using System.Globalization;
using System.Numerics;
using DriftGarage.Content.Cars;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Tests.Economy;

/// <summary>
/// A new player's first minutes on a fresh store, played with the real buttons and keys: out to
/// Desert, one checkpoint run through its gates, handbrake drifts on the flat by the start, and
/// back to the garage, where the second car is then within reach.
/// </summary>
public sealed class NewPlayerSessionTests : IDisposable
{
    private const float TenMinutes = 600f;

    /// <summary>The flat round the start: a drift is entered heading south past its middle.</summary>
    private static readonly Vector3 DriftEntry = new(5f, 0f, 8f);

    private static readonly Vector3 DriftTurnIn = new(5f, 0f, -15f);

    private readonly HeadlessRunner _runner = new();
    private float _clock;
    private int _stuckFrames;

    public NewPlayerSessionTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    private static int Money => int.Parse(Prefs.GetString(PrefKeys.Money), CultureInfo.InvariantCulture);

    private static VehicleController Car => GameObject.FindObjectsOfType<VehicleController>().Single(c => c.CompareTag("Player"));

    [Fact]
    public void ANewPlayerCanAffordTheSecondCarAfterOneDesertRunAndAFewDrifts()
    {
        GameScenes.Register(_runner.Scenes);
        _runner.LoadScene(GameNames.Garage);
        Step(3);
        var second = CarFleet.Models[1];
        Assert.False(second.PricedInGold);
        var shortfall = second.Price - Money;
        Assert.True(shortfall > 0, "a new player is not handed the second car");

        Click(Named("Map " + GameNames.Desert));
        Assert.True(Until(() => GameEngine.Current.ActiveScene.Name == GameNames.Desert && Car.Body != null, 20f), "Desert did not open");
        Step(5);
        var marks = GameObject.FindObjectOfType<Torq_Skidmarks>()!;
        var run = GameObject.FindObjectOfType<CheckPointManager>()!;

        // The run: into its start zone, then after each lit gate.
        var beforeRun = Money;
        Assert.True(Until(() =>
        {
            DriveTowards(run.isTimerOn ? run.Points[Math.Min(run.i, run.Points.Length - 1)].Position : run.Transform.Position, 75f);
            return run.Results!.ActiveSelf;
        }, 150f), $"the run stopped at gate {run.i} of {run.Points.Length}");
        Assert.True(run.EndTime <= run.MaxTime, $"{run.EndTime} s is over the limit");
        Assert.True(Money > beforeRun, "the run paid nothing");

        // Drifts until the car is affordable (at least two, whatever the run paid).
        var drifts = 0;
        var best = 0;
        while ((drifts < 2 || Money < second.Price) && _clock < TenMinutes)
        {
            Until(() => Reached(DriftEntry, 40f), 40f);
            Until(() => Reached(DriftTurnIn, 60f), 20f);
            var before = Money;
            var session = marks.driftPointsForTheSession;
            Drift();
            Assert.True(Until(() => marks.DriftCheck == 0 && !marks.Checker, 10f), "a drift was never banked");
            if (marks.driftPointsForTheSession > session)
            {
                drifts++;
                best = Math.Max(best, Money - before);
            }
        }

        Assert.True(drifts >= 2, $"only {drifts} drifts scored");

        // A good drift pays visibly: a few dozen of them make up what a new player is short.
        Assert.True(best * 50 >= shortfall, $"the best drift paid {best} towards a shortfall of {shortfall}");

        // Back in the garage the second car, paged to with the arrow, is affordable.
        Click(Named(MapKit.GarageButtonName));
        Assert.True(Until(() => GameEngine.Current.ActiveScene.Name == GameNames.Garage, 20f), "the garage did not open");
        Step(3);
        var lastDrive = Named("GETX2");
        Assert.True(int.Parse(lastDrive.Transform.Find(GameNames.DriftMoneyLabel)!.GameObject.GetComponent<Label>()!.Text, CultureInfo.InvariantCulture) > 0, "the last drive's money");
        Click(lastDrive.Transform.Find("Close")!.GameObject);
        Click(Named("ArrowRight"));
        var selector = GameObject.Find(GameNames.PlaceForCar)!.GetComponent<CarSelector>()!;
        Assert.Equal(1, selector.SelfIndex);
        Assert.Equal(Cost.FormatPrice(second.Price), Named("Buy").GetComponentInChildren<Label>()!.Text);
        Assert.True(selector.Money >= second.Price, $"{selector.Money} in the wallet for a car of {second.Price}");
        Assert.True(_clock <= TenMinutes, $"it took {_clock:0} s of play");
    }

    /// <summary>Drives towards the point; true once within a few metres of it.</summary>
    private bool Reached(Vector3 goal, float cruise)
    {
        DriveTowards(goal, cruise);
        var to = goal - Car.Transform.Position;
        to.Y = 0f;
        return to.Length() < 5f;
    }

    /// <summary>Steers with the arrow keys at a point, slower into sharp turns; R puts a stuck car back on its wheels.</summary>
    private void DriveTowards(Vector3 goal, float cruise)
    {
        var car = Car;
        var toward = goal - car.Transform.Position;
        toward.Y = 0f;
        var forward = car.Transform.Forward;
        forward.Y = 0f;
        var angle = MathF.Atan2(Vector3.Cross(forward, toward).Y, Vector3.Dot(forward, toward)) * Mathf.Rad2Deg;
        Hold(KeyCode.RightArrow, angle > 6f);
        Hold(KeyCode.LeftArrow, angle < -6f);
        var wanted = MathF.Abs(angle) > 35f ? cruise * 0.45f : cruise;
        Hold(KeyCode.UpArrow, car.Speed < wanted);
        Hold(KeyCode.DownArrow, car.Speed > wanted + 10f);

        _stuckFrames = car.Speed < 3f ? _stuckFrames + 1 : 0;
        if (_stuckFrames > 150)
        {
            _stuckFrames = 0;
            _runner.Input.PressKey(KeyCode.R);
            _runner.Input.ReleaseKey(KeyCode.R);
        }
    }

    /// <summary>
    /// A handbrake drift to the right as a player throws one: up to speed, handbrake and lock until
    /// the tail is out, then about four seconds holding the angle with steering and throttle.
    /// </summary>
    private void Drift()
    {
        var car = Car;
        _runner.Input.PressKey(KeyCode.UpArrow);
        Until(() => car.Speed > 55f, 10f);
        _runner.Input.PressKey(KeyCode.Space);
        Hold(KeyCode.RightArrow, true);
        Hold(KeyCode.LeftArrow, false);
        Until(() => MathF.Abs(SlipAngle(car)) > 25f, 1.5f);
        _runner.Input.ReleaseKey(KeyCode.Space);
        for (var i = 0; i < 200; i++)
        {
            var slip = MathF.Abs(SlipAngle(car));
            Hold(KeyCode.RightArrow, slip < 25f);
            Hold(KeyCode.LeftArrow, slip > 32f);
            Hold(KeyCode.UpArrow, slip < 35f);
            Step(1);
        }

        Hold(KeyCode.RightArrow, false);
        Hold(KeyCode.LeftArrow, false);
        Hold(KeyCode.UpArrow, false);
    }

    private void Hold(KeyCode key, bool down)
    {
        if (down != _runner.Input.IsKeyHeld(key))
        {
            if (down)
            {
                _runner.Input.PressKey(key);
            }
            else
            {
                _runner.Input.ReleaseKey(key);
            }
        }
    }

    private static float SlipAngle(VehicleController car)
    {
        var velocity = car.Body!.Velocity;
        velocity.Y = 0f;
        var forward = car.Transform.Forward;
        forward.Y = 0f;
        return velocity.LengthSquared() < 1f ? 0f : VectorMath.SignedAngle(forward, velocity, Vector3.UnitY);
    }

    private void Step(int frames)
    {
        _runner.Step(frames);
        _clock += frames * _runner.FrameTime;
    }

    private bool Until(Func<bool> condition, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / _runner.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(1);
        }

        return condition();
    }

    private static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    private void Click(GameObject element)
    {
        _runner.Input.SetPointer(element.GetComponent<RectTransform>()!.ScreenRect.Center);
        _runner.Input.PressButton(0);
        Step(1);
        _runner.Input.ReleaseButton(0);
        Step(1);
    }
}

/*
 * Builds a four-gate course on flat ground, lets a CourseDriver take a car round it, and checks
 * the gates, the time, the payment, the camera and the pointer at the end. The objects are made
 * inside the scene's callback, so run, camera and car hold nothing until LoadScene has run. The
 * driver is added after that, because it needs the run and its arrow.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Tests.Vehicle;

namespace DriftGarage.Tests.Missions;

/// <summary>A real car, driven by code like a player, round a whole run on flat ground.</summary>
public sealed class CheckpointCourseTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Fact]
    public void ACarDrivesTheWholeAutostartCourseAndIsPaidForItsTime()
    {
        var layout = new CheckpointRunLayout
        {
            Name = "Loop",
            Start = Vector3.Zero,
            Checkpoints =
            [
                new Vector3(0f, 0f, 70f),
                new Vector3(45f, 0f, 115f),
                new Vector3(95f, 0f, 75f),
                new Vector3(60f, 0f, 20f),
            ],
            MaxTime = 60f,
            Autostart = true,
        };
        CheckPointManager run = null!;
        VehicleCamera camera = null!;
        VehicleController car = null!;
        _runner.Scenes.Add("Loop", () =>
        {
            TestCars.Ground();
            camera = CheckpointWorld.FollowCamera();
            run = CheckpointRunBuilder.Build(null, layout);
            car = TestCars.Create("Car", new Vector3(0f, 0.8f, -35f));
            car.AiDriven = true;
            camera.PlayerCar = car.Transform;
        });
        // Stored before the scene loads; the balance checked at the end is this 5000 plus the
        // reward.
        Prefs.SetString("Money", "5000");
        _runner.LoadScene("Loop");
        var arrow = run.GetComponentInChildren<CheckpointArrow>()!;
        var driver = car.GameObject.AddComponent<CourseDriver>(d =>
        {
            d.Run = run;
            d.Arrow = arrow;
        });

        Assert.True(_runner.RunUntil(() => run.isTimerOn, 10f), "the car never reached the start zone");
        Assert.Equal(0f, run.Transform.Position.Y, 3); // set down on the ground's top face
        var litOrder = new List<int>();
        Assert.True(
            _runner.RunUntil(
                () =>
                {
                    // Adds the gate index only when it differs from the last one noted, so a
                    // skipped gate or a step back would show in the list. The final 4 equals the
                    // number of gates: all are passed and none is lit.
                    if (litOrder.Count == 0 || litOrder[^1] != run.i)
                    {
                        litOrder.Add(run.i);
                    }

                    return run.Results!.ActiveSelf;
                },
                60f),
            $"the run did not finish; it reached checkpoint {run.i}");

        Assert.Equal([0, 1, 2, 3, 4], litOrder); // one gate after another, none skipped
        Assert.Equal(4, run.i);
        Assert.All(run.Points, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.InRange(run.EndTime, 8f, 40f);
        var reward = CheckPointManager.RewardFor(run.EndTime, run.MaxTime);
        // Rounded up to a whole amount: a run of 30 s gives 26666.67, which is paid as 26667.
        Assert.Equal((long)Math.Ceiling(800000f / run.EndTime), reward);
        Assert.Equal(reward.ToString(CultureInfo.InvariantCulture), run.Cash!.Text);
        Assert.Equal((5000 + reward).ToString(CultureInfo.InvariantCulture), Prefs.GetString("Money"));
        Assert.Equal(VehicleCameraMode.FixedPosition, camera.CameraMode);
        Assert.False(run.isTimerOn);
        Assert.False(run.Timer!.ActiveSelf);
        Assert.True(run.FirstPoint!.ActiveSelf);

        // The pointer was up for the run and showed the way to the lit gate nearly all the time.
        Assert.True(driver.PointerFrames > 200, $"pointer shown on {driver.PointerFrames} frames");
        Assert.True(driver.PointerOnTarget > driver.PointerFrames * 0.9, $"{driver.PointerOnTarget} of {driver.PointerFrames} frames on target");
        // The arrow gets one step after the finish to hide itself.
        _runner.Step();
        Assert.False(arrow.Visual!.ActiveSelf);
    }
}

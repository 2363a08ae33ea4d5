using System.Globalization;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Tests.Missions;

/// <summary>Each map's checkpoint run, driven to the finish by a car on the real map.</summary>
public sealed class MapRunTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Theory]
    [InlineData("Desert")]
    [InlineData("TheTrack")]
    [InlineData("Airfield")]
    public void TheMapsRunCanBeDrivenWithinItsLimit(string map)
    {
        GameScenes.Register(_runner.Scenes);
        Prefs.SetString("Money", "1000");
        _runner.LoadScene(map);
        _runner.Step(3); // the start point takes the car, the run finds its ground
        var run = GameObject.FindObjectOfType<CheckPointManager>()!;
        var car = GameObject.FindObjectsOfType<VehicleController>().Single(c => c.CompareTag("Player"));

        CheckpointWorld.LineUp(run, car);
        car.AiDriven = true;
        car.GameObject.AddComponent<CourseDriver>(d =>
        {
            d.Run = run;
            d.Arrow = run.GetComponentInChildren<CheckpointArrow>();
            d.CruiseKmh = 70f;
        });

        var reached = 0;
        var finished = _runner.RunUntil(
            () =>
            {
                reached = Math.Max(reached, run.i);
                if (!run.autostart && !run.isTimerOn && run.Requirements!.ActiveSelf)
                {
                    run.Requirements.GetComponentInChildren<Platform.UI.Button>()!.OnClick.Invoke();
                }

                return run.Results!.ActiveSelf;
            },
            120f);

        Assert.True(finished, $"stuck after {reached} of {run.Points.Length} gates, at {car.Transform.Position}");
        Assert.True(run.EndTime < run.MaxTime, $"{run.EndTime} s is over the {run.MaxTime} s limit at a steady 70 km/h");
        Assert.Equal(CheckPointManager.RewardFor(run.EndTime, run.MaxTime).ToString(CultureInfo.InvariantCulture), run.Cash!.Text);

        // The map's HUD shows the reward as it is paid, and the new balance.
        _runner.Step();
        var gain = GameObject.Find(MapKit.MoneyGainName)!.GetComponent<Platform.UI.Label>()!;
        Assert.Equal("+" + run.Cash.Text, gain.Text);
        Assert.Equal(Prefs.GetString("Money"), GameObject.Find(MapKit.MoneyPillName)!.Transform.Find("Value")!.GameObject.GetComponent<Platform.UI.Label>()!.Text);
    }
}

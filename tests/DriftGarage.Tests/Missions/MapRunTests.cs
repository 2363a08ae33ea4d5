/*
 * Drives the checkpoint run of each map to its finish and checks the time, the money paid and the
 * place of the results on the screen. Both tests go through DriveTheRun, which loads the map, lets
 * a CourseDriver steer the player's car and returns the run with its results showing. The layout
 * test sets the window size first, so that the map is loaded at that size.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Tests.Missions;

/// <summary>Each map's checkpoint run, driven to the finish by a car on the real map.</summary>
public sealed class MapRunTests : IDisposable
{
    /// <summary>What the map's screen always shows, or may show while the results are up (the cargo and the pedals).</summary>
    private static readonly string[] HudElements =
    [
        MapKit.MinimapName, MapKit.GarageButtonName, GameNames.Quad, MapKit.PauseButtonName, MapKit.MoneyPillName, MapKit.MoneyGainName,
        RecordBanner.BannerName, GameNames.DriftScore, VehicleDashboard.CameraName, VehicleDashboard.SpeedName, VehicleDashboard.GasName,
        VehicleDashboard.BrakeName, VehicleDashboard.HandbrakeName, VehicleDashboard.LeftName, VehicleDashboard.RightName,
    ];

    private readonly HeadlessRunner _runner = new();

    public static TheoryData<string, int, int> MapsAndWindows => new()
    {
        { GameNames.Desert, 1280, 720 },
        { GameNames.Desert, 1024, 600 },
        { GameNames.TheTrack, 1280, 720 },
        { GameNames.TheTrack, 1024, 600 },
        { GameNames.Airfield, 1280, 720 },
        { GameNames.Airfield, 1024, 600 },
    };

    public void Dispose()
    {
        // The screen size is static, so a case at 1024x600 would otherwise pass its size on to
        // later tests.
        Screen.Width = 1280;
        Screen.Height = 720;
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Theory]
    [InlineData("Desert")]
    [InlineData("TheTrack")]
    [InlineData("Airfield")]
    public void TheMapsRunCanBeDrivenWithinItsLimit(string map)
    {
        var run = DriveTheRun(map);
        Assert.True(run.EndTime < run.MaxTime, $"{run.EndTime} s is over the {run.MaxTime} s limit at a steady 70 km/h");
        Assert.Equal(CheckPointManager.RewardFor(run.EndTime, run.MaxTime).ToString(CultureInfo.InvariantCulture), run.Cash!.Text);

        // The map's HUD shows the reward as it is paid, and the new balance.
        _runner.Step();
        var gain = GameObject.Find(MapKit.MoneyGainName)!.GetComponent<Platform.UI.Label>()!;
        // The gain label is the results' cash text with a plus sign in front, so "500" must appear
        // as "+500".
        Assert.Equal("+" + run.Cash.Text, gain.Text);
        Assert.Equal(Prefs.GetString("Money"), GameObject.Find(MapKit.MoneyPillName)!.Transform.Find("Value")!.GameObject.GetComponent<Platform.UI.Label>()!.Text);
    }

    [Theory]
    [MemberData(nameof(MapsAndWindows))]
    public void TheResultsOfAFinishedRunCoverNothingElseOnTheScreen(string map, int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        var run = DriveTheRun(map);
        _runner.Step();

        var results = run.Results!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(results.X >= 0f && results.Y >= 0f && results.X + results.Width <= width && results.Y + results.Height <= height, $"the results {results} run off the {width}x{height} window");
        // Cargo is gathered with a filter because a map may have none, while Named demands exactly
        // one object for each HUD name.
        var cargo = GameEngine.Current.AllObjects.Where(o => o.Name == DeliveryChainBuilder.CargoName && !o.IsDestroyed);
        foreach (var other in HudElements.Select(Named).Concat(cargo))
        {
            var rect = other.GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles overlap when each starts before the other ends on both axes. The
            // comparisons are strict, so edges may touch: results ending at X 300 do not cover an
            // element starting at 300.
            var overlap = results.X < rect.X + rect.Width && rect.X < results.X + results.Width && results.Y < rect.Y + rect.Height && rect.Y < results.Y + results.Height;
            Assert.False(overlap, $"the results {results} cover {other.Name} {rect} at {width}x{height}");
        }
    }

    /// <summary>
    /// Inactive objects count too, so the layout test also measures elements that are hidden at
    /// that moment.
    /// </summary>
    private static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed);

    /// <summary>Drives the map's run from its start zone to the finish, the way the player would.</summary>
    private CheckPointManager DriveTheRun(string map)
    {
        GameScenes.Register(_runner.Scenes);
        // Set before the map loads, so the run and the money display start from a known balance.
        Prefs.SetString("Money", "1000");
        _runner.LoadScene(map);
        _runner.Step(3); // the start point takes the car, the run finds its ground
        var run = GameObject.FindObjectOfType<CheckPointManager>()!;
        var car = GameObject.FindObjectsOfType<VehicleController>().Single(c => c.CompareTag("Player"));

        CheckpointWorld.LineUp(run, car);
        // The CourseDriver added below does the driving in place of key input, holding the speed
        // that the time limit is judged against.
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
                // Keeps the highest gate index seen, so the failure message tells how far the car
                // came even if the index drops later.
                reached = Math.Max(reached, run.i);
                // A run that does not start by itself waits with its requirements panel open. The
                // button is invoked directly, and the timer check stops it from being pressed
                // again once the run is going.
                if (!run.autostart && !run.isTimerOn && run.Requirements!.ActiveSelf)
                {
                    run.Requirements.GetComponentInChildren<Platform.UI.Button>()!.OnClick.Invoke();
                }

                return run.Results!.ActiveSelf;
            },
            120f);

        Assert.True(finished, $"stuck after {reached} of {run.Points.Length} gates, at {car.Transform.Position}");
        return run;
    }
}

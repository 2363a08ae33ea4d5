/*
 * Checks which scene MapShortcut.LoadFirstScene leaves active on a headless engine. The
 * constructor registers the garage, two development scenes and a small hand-built "Airfield",
 * which has to happen before a test loads anything by name. One test follows the route through the
 * garage to the map and the car waiting there; the other expects a direct load that leaves no
 * MapShortcut behind. xUnit makes a new instance for each test case, so no runner is shared.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Tests.Vehicle;

namespace DriftGarage.Tests.Scenes;

/// <summary>Starting the game in a map goes through the garage, which makes the car the map needs.</summary>
public sealed class MapShortcutTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public MapShortcutTests()
    {
        SkidmarksTemplate.Register();
        _runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
        _runner.Scenes.Add(GameNames.TestTrack, TestTrackScene.Build);
        _runner.Scenes.Add(GameNames.RenderCheck, RenderCheckScene.Build);
        // The start lies away from the origin, so a car holder found at (30, 0.5, 0) must have
        // been placed by the Spawn and not left at a default position.
        _runner.Scenes.Add("Airfield", () =>
        {
            TestCars.Ground();
            new GameObject("TorqCamera").AddComponent<VehicleCamera>();
            new GameObject("CustomizedTorqCanvas").AddComponent<VehicleDashboard>();
            var start = new GameObject("Start");
            start.Transform.Position = new Vector3(30f, 0.5f, 0f);
            start.AddComponent<Spawn>();
        });
    }

    public void Dispose()
    {
        // This field is static and outlives the runner, so it is cleared to keep the next test
        // from meeting an object of a disposed engine.
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Fact]
    public void AMapStartsInTheGarageAndArrivesWithTheGaragesCar()
    {
        MapShortcut.LoadFirstScene(_runner.Engine, "Airfield");
        Assert.Equal(GameNames.Garage, SceneManager.GetActiveScene().Name);

        Assert.True(_runner.RunUntil(() => SceneManager.GetActiveScene().Name == "Airfield", 1f));
        _runner.Step(3);
        // Assert.Single fails on two holders as well as on none, so a car spawned twice is caught
        // too.
        var holder = Assert.Single(GameEngine.Current.AllObjects, o => o.Name == GameNames.PlaceForCar);
        Assert.Equal(new Vector3(30f, 0.5f, 0f), holder.Transform.Position);
        var car = holder.Transform.GetChild(0).GameObject;
        Assert.Same(car.Transform, GameObject.Find("TorqCamera")!.GetComponent<VehicleCamera>()!.PlayerCar);

        // Once there, it stays: the shortcut went with the garage.
        _runner.Advance(1f);
        Assert.Equal("Airfield", SceneManager.GetActiveScene().Name);
    }

    [Theory]
    [InlineData("garage")]
    [InlineData("TestTrack")] // the development lot brings its own car
    [InlineData("render-check")]
    public void OtherScenesLoadDirectly(string scene)
    {
        MapShortcut.LoadFirstScene(_runner.Engine, scene);
        Assert.Equal(scene, SceneManager.GetActiveScene().Name); // not through the garage
        // Half a second of frames gives a pending scene change time to happen before the name is
        // checked again.
        _runner.Advance(0.5f);
        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        Assert.Null(GameObject.FindObjectOfType<MapShortcut>());
    }
}

/*
 * Follows the player's car from the garage into a map and checks what Spawn sets up on the way.
 * BuildGarage hangs a constrained car under "PlaceForCar", which DontDestroy carries over the
 * load, and BuildMap supplies the start point, camera and dashboard that must be bound to that
 * same car. Further tests call Spawn directly for its quality buttons and for the quad that
 * Restart hides and a delayed call shows again. Objects are found by name, so the names used in
 * the builders are part of the setup.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Core;

public sealed class SpawnTests : IDisposable
{
    private static readonly Vector3 MapStart = new(10f, 0.5f, 20f);
    private readonly HeadlessRunner _runner = new();

    public SpawnTests()
    {
        _runner.Scenes.Add("garage", BuildGarage);
        _runner.Scenes.Add("Map", BuildMap);
    }

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void GarageCarCanSettleButNotSlideOrTurn()
    {
        _runner.LoadScene("garage");
        // The components get a few frames after the load to find each other before anything is
        // checked.
        _runner.Step(3);
        var car = Holder().Transform.GetChild(0).GameObject;
        var body = car.GetComponent<Rigidbody>()!;
        Assert.Equal((RigidbodyConstraints)106, body.Constraints);
        Assert.Same(Holder(), GameObject.Find("EventSystemMain")!.GetComponent<QualityChoise>()!.CarSelector);

        var start = car.Transform.Position;
        // The push runs along both horizontal axes and the torque about the vertical one, so a
        // missing constraint shows up as a moved X or Z or a turned forward vector. Height is left
        // free, and the car drops from its start.
        body.AddForce(new Vector3(5000f, 0f, 5000f), ForceMode.Impulse);
        body.AddTorque(new Vector3(0f, 5000f, 0f), ForceMode.Impulse);
        _runner.Advance(1f);
        Assert.Equal(start.X, car.Transform.Position.X, 3);
        Assert.Equal(start.Z, car.Transform.Position.Z, 3);
        Assert.True(car.Transform.Position.Y < start.Y); // it settles onto its wheels
        Assert.True(Vector3.Distance(Vector3.UnitZ, car.Transform.Forward) < 0.01f);
    }

    [Fact]
    public void EnteringAMapPlacesTheCarAtTheStartFreedAndFollowed()
    {
        _runner.LoadScene("garage");
        _runner.Step(3);
        SceneManager.LoadScene("Map");
        _runner.Step(3);

        var holder = Holder();
        var car = holder.Transform.GetChild(0).GameObject;
        // The holder takes the start's position, while the rotation is read from the car beneath
        // it. One degree of slack allows for the physics that runs during the three steps.
        Assert.Equal(MapStart, holder.Transform.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), car.Transform.Rotation) < 1f);
        var body = car.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        // The garage's constraints travel with the carried car, so they must be cleared here or it
        // could not drive.
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        var follow = GameObject.Find("TorqCamera")!.GetComponent<VehicleCamera>()!;
        Assert.Same(car.Transform, follow.PlayerCar);
        Assert.Equal(VehicleCameraMode.ThirdPerson, follow.CameraMode);
        Assert.Same(car.GetComponent<VehicleController>(), GameObject.Find("CustomizedTorqCanvas")!.GetComponent<VehicleDashboard>()!.CarController);
    }

    [Theory]
    [InlineData("Low", 0)]
    [InlineData("Medium", 3)]
    [InlineData("High", 6)]
    public void QualityButtonsSetTheirLevels(string button, int level)
    {
        var spawn = new GameObject("Start").AddComponent<Spawn>();
        var panel = new GameObject("EventSystemMain").AddComponent<QualityChoise>();
        foreach (var target in new Action[] { () => Press(spawn, button), () => Press(panel, button) })
        {
            // Starts from a level other than the expected one, so a button that does nothing
            // fails: Medium (3) starts from 0, the others from 3.
            QualitySettings.SetQualityLevel(level == 3 ? 0 : 3);
            target();
            Assert.Equal(level, QualitySettings.Level);
        }

        // Spawn and QualityChoise both have methods with these names, and calling them by name
        // lets one row cover both. A renamed method makes GetMethod return null and the test fail.
        static void Press(object o, string name) => o.GetType().GetMethod(name)!.Invoke(o, null);
    }

    [Fact]
    public void TwoRestartsWithinThirtySecondsHideTheQuadTwiceAndEachCallShowsIt()
    {
        var quad = new GameObject("Quad");
        var spawn = new GameObject("Start").AddComponent<Spawn>();
        spawn.Restart();
        Assert.False(quad.ActiveSelf);
        _runner.Advance(10f);
        spawn.Restart();
        Assert.False(quad.ActiveSelf);
        // The calls come at 0 and 10 seconds, so their delays end at 30 and 40. This advance
        // reaches 30.1; the quad is then hidden by hand so that the second call, passed at 40.1,
        // has something to show.
        _runner.Advance(20.1f);
        Assert.True(quad.ActiveSelf); // the first call
        quad.SetActive(false);
        _runner.Advance(10f);
        Assert.True(quad.ActiveSelf); // the second call
    }

    [Fact]
    public void RestartWithoutAQuadDoesNothing()
    {
        var spawn = new GameObject("Start").AddComponent<Spawn>();
        spawn.Restart();
        // No delayed call may be left pending when there is no quad to show.
        Assert.False(spawn.IsInvoking(nameof(Spawn.TurnQuad)));
    }

    private static GameObject Holder()
    {
        // Searches all objects instead of taking the first match, so a second holder left by a
        // scene change fails the test.
        var holders = GameEngine.Current.AllObjects.Where(o => o.Name == "PlaceForCar").ToList();
        return Assert.Single(holders);
    }

    private static void BuildGarage()
    {
        Ground();
        new GameObject("EventSystemMain").AddComponent<QualityChoise>();
        var holder = new GameObject("PlaceForCar");
        holder.AddComponent<DontDestroy>();
        var car = TestTrackScene.CarTemplate().Instantiate(holder.Transform);
        car.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        car.GetComponent<Rigidbody>()!.Constraints = (RigidbodyConstraints)106;
        new GameObject("GarageSpawn").AddComponent<Spawn>();
    }

    private static void BuildMap()
    {
        Ground();
        new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        new GameObject("CustomizedTorqCanvas").AddComponent<VehicleDashboard>();
        var start = new GameObject("Start");
        start.Transform.SetPositionAndRotation(MapStart, Rotation.Euler(0, 90, 0));
        start.AddComponent<Spawn>();
    }

    private static void Ground()
    {
        new GameObject("Ground").AddComponent<BoxCollider>(b =>
        {
            // One unit high and centred at -0.5, the box has its top face at height 0.
            b.Size = new Vector3(400f, 1f, 400f);
            b.Center = new Vector3(0f, -0.5f, 0f);
        });
    }
}

/*
 * Checks where VehicleSpawner puts a new car, which old cars it removes, and what it hands to the
 * follow camera and the customizer panel. The tests load "garage" or "Desert" into a shared
 * HeadlessRunner, build the objects they need by hand, call Spawn and read back transforms and
 * flags. The scene's name decides the rules: in the garage the car hangs under a holder with part
 * of its motion frozen, elsewhere it stands free. The last theory skips the spawner and assigns a
 * car to the camera directly.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

public sealed class VehicleSpawnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so no objects or held keys
    /// carry over from one case to the next through this runner.
    /// </summary>
    private readonly HeadlessRunner _runner = new();

    public VehicleSpawnerTests()
    {
        // Both scenes are built empty, so what a test finds in one is what it made itself, and the
        // name is the difference left between them.
        _runner.Scenes.Add("garage", () => { });
        _runner.Scenes.Add("Desert", () => { });
    }

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// What the scene offers besides the holder. The holder exists in all rows, so the Desert rows
    /// also prove that SpawnPoint is ignored outside the garage.
    /// </summary>
    public enum Source
    {
        PlayerCar,
        Camera,
        Nothing,
    }

    /// <summary>
    /// Where the new car goes, from what the scene has: scene, what gives P and R, the expected
    /// position and the expected turn (x, y, z, w before normalising).
    /// </summary>
    public static TheoryData<string, Source, Vector3, Vector4> Placements => new()
    {
        // A map with a player car: its position, its rotation's y and w only.
        { "Desert", Source.PlayerCar, new Vector3(10f, 3f, -4f), new Vector4(0f, PlayerTurn.Y, 0f, PlayerTurn.W) },
        // A map without a car: the follow camera's pose.
        { "Desert", Source.Camera, new Vector3(-2f, 6f, 8f), new Vector4(0f, CameraTurn.Y, 0f, CameraTurn.W) },
        // Nothing at all: the origin, and a zero turn stands for no turn.
        { "Desert", Source.Nothing, new Vector3(0f, 1f, 0f), new Vector4(0f, 0f, 0f, 1f) },
        // The garage: the holder's position, the holder's y part with the old car's w part.
        { "garage", Source.PlayerCar, new Vector3(5f, 1.5f, 5f), new Vector4(0f, HolderTurn.Y, 0f, PlayerTurn.W) },
        // The garage without a car or camera: w stays 0, so the holder's y alone makes a half turn.
        { "garage", Source.Nothing, new Vector3(5f, 1.5f, 5f), new Vector4(0f, 1f, 0f, 0f) },
    };

    /// <summary>
    /// Pitch and roll are deliberately not zero: a spawner that copied the whole rotation would
    /// miss the expected turn by several degrees.
    /// </summary>
    private static Quaternion PlayerTurn => Rotation.Euler(8f, 40f, -5f);

    private static Quaternion CameraTurn => Rotation.Euler(15f, -120f, 0f);

    /// <summary>
    /// In the garage row its y part (about 0.71) is paired with the old car's w part (about 0.94),
    /// which gives a turn of roughly 74°, neither the holder's 90° nor the car's 40°.
    /// </summary>
    private static Quaternion HolderTurn => Rotation.Euler(0f, 90f, 0f);

    /// <summary>
    /// The expected heights are the source's height plus one: 2 becomes 3 for the player car, 5
    /// becomes 6 for the camera, 0.5 becomes 1.5 for the holder and 0 becomes 1 for the origin.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void TheNewCarStandsOneUnitAboveTheChosenSpotTurnedOnlyAboutTheVertical(string scene, Source source, Vector3 expectedPosition, Vector4 expectedTurn)
    {
        _runner.LoadScene(scene);
        var holder = new GameObject("PlaceForCar");
        holder.Transform.SetPositionAndRotation(new Vector3(5f, 0.5f, 5f), HolderTurn);
        var spawner = new GameObject("TorqCanvas").AddComponent<VehicleSpawner>(s =>
        {
            s.Vehicles.Add(TestCars.Template());
            s.SpawnPoint = holder.Transform;
        });
        if (source == Source.PlayerCar)
        {
            TestCars.Create("Old", new Vector3(10f, 2f, -4f), PlayerTurn);
        }
        else if (source == Source.Camera)
        {
            var camera = new GameObject("TorqCamera").AddComponent<VehicleCamera>();
            camera.Transform.SetPositionAndRotation(new Vector3(-2f, 5f, 8f), CameraTurn);
        }

        var car = spawner.Spawn();

        Assert.NotNull(car);
        AssertClose(expectedPosition, car!.Transform.Position);
        // Leaving out x and z makes the quaternion shorter than one, so it is scaled back to unit
        // length before the angle to the car's rotation is measured.
        var turn = Quaternion.Normalize(new Quaternion(expectedTurn.X, expectedTurn.Y, expectedTurn.Z, expectedTurn.W));
        Assert.True(Rotation.Angle(turn, car.Transform.Rotation) < 0.01f, $"expected {turn}, got {car.Transform.Rotation}");
        Assert.Equal("TestCar(Clone)", car.GameObject.Name);
    }

    /// <summary>
    /// The Ai and Parked cars each break one condition of being player-controllable, so each flag
    /// is tested by itself. Second stands far off at x = 50, which shows that distance does not
    /// spare a car.
    /// </summary>
    [Fact]
    public void EveryPlayerControllableCarIsDestroyedAndTheOthersStay()
    {
        _runner.LoadScene("Desert");
        var spawner = new GameObject("TorqCanvas").AddComponent<VehicleSpawner>(s => s.Vehicles.Add(TestCars.Template()));
        var first = TestCars.Create("First", new Vector3(1f, 0f, 0f));
        var second = TestCars.Create("Second", new Vector3(50f, 0f, 0f));
        var ai = TestCars.Create("Ai", new Vector3(2f, 0f, 0f));
        ai.AiDriven = true;
        var parked = TestCars.Create("Parked", new Vector3(3f, 0f, 0f));
        parked.CanControl = false;

        var car = spawner.Spawn()!;
        AssertClose(new Vector3(1f, 1f, 0f), car.Transform.Position); // the first one in engine order
        // Removal is checked one engine step after Spawn, so the test does not demand that the old
        // cars are gone the moment the call returns.
        _runner.Step();

        Assert.True(first.GameObject == null);
        Assert.True(second.GameObject == null);
        Assert.False(ai.GameObject == null);
        Assert.False(parked.GameObject == null);
        Assert.True(car.CanControl);
        Assert.Null(car.Transform.Parent);
    }

    [Fact]
    public void InTheGarageTheCarGoesUnderTheHolderWithConstraints106AndKeepsItsControlFlag()
    {
        _runner.LoadScene("garage");
        var holder = new GameObject("PlaceForCar");
        holder.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // The flag is switched off after the car is built, so this template differs from the first
        // in CanControl and shows whether the spawner overwrites it.
        var template = new Prefab("Showroom", root =>
        {
            TestCars.Build(root);
            root.GetComponent<VehicleController>()!.CanControl = false;
        });
        var spawner = new GameObject("TorqCanvas").AddComponent<VehicleSpawner>(s =>
        {
            s.Vehicles.Add(TestCars.Template());
            s.Vehicles.Add(template);
            s.SpawnPoint = holder.Transform;
        });

        var first = spawner.Spawn()!;
        Assert.Same(holder.Transform, first.Transform.Parent);
        var body = first.GetComponent<Rigidbody>()!;
        // 106 is the numeric value of the four flags combined in the next check. Movement along Y
        // and rotation about X stay free, so the car can still drop and pitch.
        Assert.Equal(106, (int)body.Constraints);
        Assert.Equal(
            RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ,
            body.Constraints);
        AssertClose(new Vector3(0f, 1.5f, 0f), first.Transform.Position); // world position kept under the holder

        // Switching cars: the controllable one is replaced, the new one keeps its template's flag.
        spawner.SelectVehicle(1);
        Assert.Equal(1, spawner.SelectedVehicleIndex);
        var second = spawner.Spawn()!;
        // The step has to come before the child count: the old car hung under the same holder and
        // must be gone for the count to be 1.
        _runner.Step();
        Assert.True(first.GameObject == null);
        Assert.False(second.CanControl);
        Assert.Equal(1, holder.Transform.ChildCount);
        Assert.Same(second.Transform, holder.Transform.GetChild(0));
    }

    /// <summary>
    /// Lets physics run for three simulated seconds with throttle and steering held, to show that
    /// the frozen axes withstand the car's own drive as well as its fall.
    /// </summary>
    [Fact]
    public void InTheGarageTheCarSettlesOnItsWheelsButNeitherSlidesNorTurnsUnderPower()
    {
        _runner.LoadScene("garage");
        TestCars.Ground();
        var holder = new GameObject("PlaceForCar");
        holder.Transform.SetPositionAndRotation(new Vector3(3f, 0.2f, -2f), Rotation.Euler(0f, 30f, 0f));
        var spawner = new GameObject("TorqCanvas").AddComponent<VehicleSpawner>(s =>
        {
            s.Vehicles.Add(TestCars.Template());
            s.SpawnPoint = holder.Transform;
        });
        var car = spawner.Spawn()!;
        var start = car.Transform.Position;
        // Without an old car or a camera the car gets a half turn, not the holder's 30°, so the
        // yaw is read from the car instead of being assumed.
        var yaw = car.Transform.EulerAngles.Y;

        // The template is player-controllable, so the keys reach it even here.
        _runner.Input.PressKey(Platform.Input.KeyCode.UpArrow);
        _runner.Input.PressKey(Platform.Input.KeyCode.LeftArrow);
        _runner.Advance(3f);

        var end = car.Transform.Position;
        Assert.Equal(start.X, end.X, 2);
        Assert.Equal(start.Z, end.Z, 2);
        // The drop proves that the body was really simulated; without it, the unchanged X and Z
        // would also pass for a car that did not move at all.
        Assert.True(end.Y < start.Y - 0.3f, $"settled from {start.Y} to {end.Y}");
        Assert.Equal(4, car.GroundedWheels);
        Assert.Equal(yaw, car.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// Neither the camera nor the panel is given to the spawner here, so it has to find them in the
    /// scene by itself.
    /// </summary>
    [Fact]
    public void TheFollowCameraAndTheCustomizerPanelTakeTheNewCar()
    {
        _runner.LoadScene("Desert");
        var camera = new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        var panel = new GameObject("Torq_CustomizerExample").AddComponent<VehicleCustomizerPanel>();
        var spawner = new GameObject("TorqCanvas").AddComponent<VehicleSpawner>(s => s.Vehicles.Add(TestCars.Template()));

        var car = spawner.Spawn()!;

        Assert.Same(car.Transform, camera.PlayerCar);
        Assert.Same(car, panel.Car);
        Assert.Equal(VehicleCameraMode.ThirdPerson, camera.CameraMode);
    }

    /// <summary>
    /// With one template the valid index is 0, so -1 and 1 are the nearest wrong values on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void AnUnknownTemplateIndexLeavesTheOldCarInPlace(int index)
    {
        _runner.LoadScene("Desert");
        var old = TestCars.Create("Old", Vector3.Zero);
        var spawner = new GameObject("TorqCanvas").AddComponent<VehicleSpawner>(s => s.Vehicles.Add(TestCars.Template()));
        spawner.SelectVehicle(index);
        using var log = Log.Capture();

        // A bad index yields null and a logged error, not an exception. The index must be checked
        // before old cars are destroyed, or the player would be left with none.
        Assert.Null(spawner.Spawn());
        _runner.Step();

        Assert.False(old.GameObject == null);
        Assert.Single(GameObject.FindObjectsOfType<VehicleController>());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no car template", StringComparison.Ordinal));
    }

    /// <summary>
    /// The car's own framing is a distance of 7 and a height of 2.4; the garage row expects half of
    /// each, 3.5 and 1.2.
    /// </summary>
    [Theory]
    [InlineData("garage", 3.5f, 1.2f)]
    [InlineData("Desert", 7f, 2.4f)]
    public void TheCameraHalvesTheCarsFramingInTheGarageOnly(string scene, float distance, float height)
    {
        _runner.LoadScene(scene);
        var camera = new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        // Starting in another mode than third person makes both outcomes visible: Desert has to
        // change it, the garage has to leave it.
        camera.CameraMode = VehicleCameraMode.FixedPosition;
        var car = TestCars.Create("Car", new Vector3(20f, 1f, 20f), Rotation.Euler(0f, 30f, 0f));

        camera.Transform.SetPositionAndRotation(new Vector3(-8f, 4f, 3f), Rotation.Euler(0f, -60f, 0f));

        // The assignment itself sets framing, pose and mode: the checks up to the step below run
        // without any engine update in between.
        camera.PlayerCar = car.Transform;

        Assert.Equal(distance, camera.CurrentDistance, 4);
        Assert.Equal(height, camera.CurrentHeight, 4);
        if (scene == "garage")
        {
            // No jump and no mode change in the garage.
            Assert.Equal(VehicleCameraMode.FixedPosition, camera.CameraMode);
            AssertClose(new Vector3(-8f, 4f, 3f), camera.Transform.Position);
        }
        else
        {
            // It jumps onto the car, tipped 10° about the car's own x axis, in third person.
            Assert.Equal(VehicleCameraMode.ThirdPerson, camera.CameraMode);
            AssertClose(car.Transform.Position, camera.Transform.Position);
            // The tip is the right-hand factor, so it turns about the car's x axis. Swapped, it
            // would turn about the world's, which differs because the car is yawed by 30°.
            var tipped = car.Transform.Rotation * Rotation.Euler(10f, 0f, 0f);
            Assert.True(Rotation.Angle(tipped, camera.Transform.Rotation) < 0.01f, $"expected {tipped}, got {camera.Transform.Rotation}");
            // These two checks confirm the direction without quaternions: the view does not lean
            // towards the car's side, and it makes 10° with the car's forward axis.
            Assert.Equal(0f, Vector3.Dot(camera.Transform.Forward, car.Transform.Right), 4);
            Assert.Equal(10f, MathF.Acos(Vector3.Dot(camera.Transform.Forward, car.Transform.Forward)) * Mathf.Rad2Deg, 2);

            // From there the follow places it behind the car at the configured framing.
            _runner.Step();
            var offset = camera.Transform.Position - car.Transform.Position;
            Assert.Equal(2.4f, offset.Y, 3);
            // A negative dot product means behind the car; -6.9 leaves 0.1 of slack on the
            // distance of 7.
            Assert.True(Vector3.Dot(offset, car.Transform.Forward) < -6.9f, $"camera offset {offset}");
        }
    }

    /// <summary>
    /// Allows a thousandth of a unit, since positions that went through parenting and rotation need
    /// not match to the last bit.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

/*
 * Runs the Desert scene headless and checks what the player is shown about the gate to drive to:
 * the arrow in the world, the gate icon on the minimap, and the car's own dot once the car is off
 * the map. Two tests start the run through DriveIntoTheSprint, which drives in with key presses;
 * the third places the car by hand. xUnit builds a new instance for each test case, so _runner is
 * fresh each time. Screen and VehicleSettings are static, though, so the constructor sets the one
 * and Dispose clears the other.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Tests.Missions;

/// <summary>The arrow to the lit gate and the gate on the minimap, on the Desert map with its sprint driven into.</summary>
public sealed class CheckpointArrowTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public CheckpointArrowTests()
    {
        // The screen size is static state. The bounds 1280 and 720 in the arrow test are these
        // same numbers, so they have to change together.
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// How often C is pressed before the arrow is checked; 0 keeps the camera the scene starts
    /// with.
    /// </summary>
    public static TheoryData<int> CameraPresses => [0, 1, 2, 3];

    public void Dispose()
    {
        // This static reference would outlive the runner, so it is cleared to keep one test's
        // manager from reaching the next.
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    [Theory]
    [MemberData(nameof(CameraPresses))]
    public void TheArrowPointsItsTipAtTheLitGateAndFacesEveryCamera(int cPresses)
    {
        var (run, car) = DriveIntoTheSprint();
        var follow = GameObject.Find(GameNames.TorqCamera)!.GetComponent<VehicleCamera>()!;
        // Press and release each get a step of their own, so the key is seen up between two
        // presses and not as one long hold.
        for (var k = 0; k < cPresses; k++)
        {
            _runner.Input.PressKey(KeyCode.C);
            _runner.Step();
            _runner.Input.ReleaseKey(KeyCode.C);
            _runner.Step();
        }

        _runner.Advance(1f); // the arrow settles on the gate
        var arrow = run.GetComponentInChildren<CheckpointArrow>()!;
        Assert.True(arrow.Visual!.ActiveSelf, $"no arrow in {follow.CameraMode}");

        // The rim is left out, so the measurements cover the remaining meshes, with their vertices
        // taken to world space. The first mesh left also serves as the face below, so the order of
        // the arrow's children matters.
        var parts = arrow.Visual.GetComponentsInChildren<MeshFilter>().Where(f => f.GameObject.Name != "Rim").ToArray();
        var vertices = parts.SelectMany(f => f.SharedMesh!.Vertices.Select(f.Transform.TransformPoint)).ToArray();
        var face = parts[0].Transform;
        var centre = vertices.Aggregate(Vector3.Zero, (a, b) => a + b) / vertices.Length;
        var toGate = CheckpointArrow.FlatDirection(centre, run.LitGate!.Position);
        // Horizontal and at right angles to the gate's direction: for a gate towards +z, the cross
        // product of up and +z gives +x.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toGate));

        // Its front end narrows to one tip towards the gate: no fork of spread bars.
        var along = vertices.Select(v => Vector3.Dot(v - centre, toGate)).ToArray();
        var across = vertices.Select(v => Vector3.Dot(v - centre, side)).ToArray();
        var front = along.Max();
        var length = front - along.Min();
        var width = across.Max() - across.Min();
        // Keeps the sideways offsets of the vertices in the front 15% of the length: on an arrow 2
        // m long, those in the last 0.3 m. Two bars spread apart at the front would put these
        // offsets far from each other, while a single tip keeps them under 30% of the full width.
        var frontSpread = Enumerable.Range(0, vertices.Length).Where(k => along[k] > front - (0.15f * length)).Select(k => across[k]).ToArray();
        Assert.True(frontSpread.Max() - frontSpread.Min() < 0.3f * width, $"the front is {frontSpread.Max() - frontSpread.Min()} wide of {width}");
        Assert.True(length > 0.5f && width > 0.5f, $"arrow {length} x {width} seen along the ground");

        // On screen whole, turned to the camera, and clear of the drift counter at the top.
        var camera = Camera.Main!;
        var screen = vertices.Select(camera.WorldToScreenPoint).ToArray();
        // Z above 0 means in front of the camera; x and y alone could look valid for a point
        // behind it.
        Assert.All(screen, p => Assert.True(p.Z > 0f && p.X is > 0f and < 1280f && p.Y is > 0f and < 720f, $"{follow.CameraMode}: arrow point off screen at {p}"));
        var toCamera = Vector3.Normalize(camera.Transform.Position - face.Position);
        // A dot product of 0.3 is an angle of about 72 degrees, so the face may lean well away
        // from the camera but not turn edge-on.
        Assert.True(Vector3.Dot(face.Up, toCamera) > 0.3f, $"{follow.CameraMode}: the arrow shows its edge ({Vector3.Dot(face.Up, toCamera)})");
        var counter = GameObject.Find("DriftScore")!.GetComponent<RectTransform>()!.ScreenRect;
        var top = screen.Max(p => p.Y);
        // Screen y grows upwards here. The arrow passes if it ends below the counter, or lies
        // wholly to its left or right.
        Assert.True(top < counter.Y || screen.Max(p => p.X) < counter.X || screen.Min(p => p.X) > counter.X + counter.Width, $"{follow.CameraMode}: arrow up to y {top} under the drift counter from {counter.Y}");
        Assert.True(Vector3.Distance(car.Transform.Position, face.Position) < 12f);
    }

    [Fact]
    public void TheMinimapShowsTheLitGateAndFollowsTheRunToTheNext()
    {
        GameScenes.Register(_runner.Scenes);
        Prefs.SetString("Money", "1000");
        _runner.LoadScene(GameNames.Desert);
        _runner.Step(3);
        var gateIcon = GameEngine.Current.AllObjects.Single(o => o.Name == MapKit.GateIconName);
        Assert.False(gateIcon.ActiveSelf); // no run, no gate

        // The scene is already open, and loading it again would leave gateIcon pointing at an
        // object of the old scene.
        var (run, car) = DriveIntoTheSprint(loaded: true);
        var frame = DesertScene.Frame(null);
        var painter = new MinimapPainter(frame.MapCentre, frame.MapSize, 256);
        var picture = GameObject.Find("MinimapPicture")!.GetComponent<RectTransform>()!;
        var first = run.LitGate!;
        AssertOnPicture(first.Position);

        // Drive through the first gate: the marker goes on to the second.
        car.AiDriven = true;
        car.GameObject.AddComponent<CourseDriver>(d =>
        {
            d.Run = run;
            d.Arrow = run.GetComponentInChildren<CheckpointArrow>();
        });
        Assert.True(_runner.RunUntil(() => run.i == 1, 30f), "the first gate was not reached");
        // One more step after the gate index moves on lets the marker follow before it is checked.
        _runner.Step();
        Assert.NotSame(first, run.LitGate);
        AssertOnPicture(run.LitGate!.Position);

        void AssertOnPicture(Vector3 world)
        {
            Assert.True(gateIcon.ActiveSelf);
            var rect = picture.ScreenRect;
            // Dividing by the picture's pixel count gives a fraction of its side: pixel 128 of 256
            // is 0.5, half the rectangle on from its minimum corner.
            var expected = rect.Min + (painter.ToPixel(world) / painter.Pixels * rect.Size);
            var shown = gateIcon.Transform.Position;
            Assert.True(Vector2.Distance(expected, new Vector2(shown.X, shown.Y)) < 1.5f, $"gate at {world}: marker at {shown}, picture says {expected}");
        }
    }

    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(-1.5f, 0f)]
    [InlineData(0f, 1.5f)]
    [InlineData(0.2f, -2f)]
    public void TheCarsMarkerStaysOnTheMinimapsEdgeWhenTheCarIsOffThePicture(float x, float z)
    {
        GameScenes.Register(_runner.Scenes);
        _runner.LoadScene(GameNames.Desert);
        _runner.Step(3);
        var frame = DesertScene.Frame(null);
        var car = GameObject.Find(GameNames.PlaceForCar)!.Transform.GetChild(0);
        // A kinematic body is not moved by gravity or contacts, so the car stays where it is put
        // even with no ground beneath it.
        car.GameObject.GetComponent<Platform.Physics.Rigidbody>()!.IsKinematic = true;
        // x and z count in map sizes from the centre, so 1.5 is one and a half map sizes away.
        // MapCentre is a 2D point whose Y holds the world z.
        var world = new Vector3(frame.MapCentre.X + (x * frame.MapSize), 2f, frame.MapCentre.Y + (z * frame.MapSize));
        car.Position = world;
        _runner.Step(2);

        var view = GameObject.Find("MinimapView")!.GetComponent<RectTransform>()!.ScreenRect;
        var dot = GameObject.Find(MapKit.HeroDotName)!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(dot.X >= view.X - 0.5f && dot.X + dot.Width <= view.X + view.Width + 0.5f && dot.Y >= view.Y - 0.5f && dot.Y + dot.Height <= view.Y + view.Height + 0.5f, $"dot {dot} outside the view {view}");

        // On the side where the car is: the map's right is world +z, its top world −x.
        var dotCentre = new Vector2(dot.X + (dot.Width * 0.5f), dot.Y + (dot.Height * 0.5f));
        var viewCentre = new Vector2(view.X + (view.Width * 0.5f), view.Y + (view.Height * 0.5f));
        var offset = dotCentre - viewCentre;
        // For x = 1.5 and z = 0 this is (0, -1.5), so the dot belongs at the bottom; for 0.2 and
        // -2 it is (-2, -0.2), almost straight left. The limit of 0.7 allows about 45 degrees of
        // error, as clamping to an edge can bend the direction.
        var wanted = new Vector2(z, -x);
        Assert.True(Vector2.Dot(Vector2.Normalize(offset), Vector2.Normalize(wanted)) > 0.7f, $"dot off-centre by {offset} for a car towards {wanted}");
        Assert.True(GameObject.Find(MapKit.HeroDotName)!.GetComponent<DriftGarage.Driving.MinimapEdgeClamp>()!.AtEdge);
    }

    /// <summary>Opens the Desert (unless open), drives the stand-in car into the sprint's start zone and stops it there.</summary>
    private (CheckPointManager Run, VehicleController Car) DriveIntoTheSprint(bool loaded = false)
    {
        if (!loaded)
        {
            GameScenes.Register(_runner.Scenes);
            Prefs.SetString("Money", "1000");
            _runner.LoadScene(GameNames.Desert);
            _runner.Step(3);
        }

        var run = GameObject.FindObjectOfType<CheckPointManager>()!;
        var car = GameObject.FindObjectsOfType<VehicleController>().Single(c => c.CompareTag("Player"));
        // The direction from the start zone to the first gate, flattened so that a height
        // difference does not tilt the car. With the zone at the origin and the gate at z = 70,
        // the car is set at (0, 1, -15), facing +z and driving through the zone towards the gate.
        var away = run.Points[0].Position - run.Transform.Position;
        away.Y = 0f;
        away = Vector3.Normalize(away);
        car.Transform.SetPositionAndRotation(run.Transform.Position - (away * 15f) + (Vector3.UnitY * 1f), Rotation.LookRotation(away));
        car.ResetCar();
        _runner.Input.PressKey(KeyCode.UpArrow);
        Assert.True(_runner.RunUntil(() => run.isTimerOn, 10f), "the car never reached the start zone");
        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        // Down is held for one second to brake, then released so that no key is still pressed when
        // the caller takes over.
        _runner.Input.PressKey(KeyCode.DownArrow);
        _runner.Advance(1f);
        _runner.Input.ReleaseKey(KeyCode.DownArrow);
        return (run, car);
    }
}

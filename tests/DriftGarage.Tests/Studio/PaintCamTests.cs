/*
 * Steps two orbit cameras frame by frame in a headless runner and checks their angle limits, zoom
 * distance and easing. PaintCam reacts to held keys and the wheel on every step, while PaintCamera
 * has to wait for a call to CameraControlUpdate. Orbit builds a pivot with a PaintCam and a child
 * view object, and replaces only the distance settings a test passes.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Studio;

namespace DriftGarage.Tests.Studio;

/// <summary>The paint orbit cameras, turned by the axes the arrow keys feed and zoomed by the wheel.</summary>
public sealed class PaintCamTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Both classes have their own ClampAngle and must agree on every row. In the second row -400 +
    /// 360 = -40, which already lies between -90 and 80.
    /// </summary>
    [Theory]
    [InlineData(-400f, 0f, 80f, 0f)] // -400 becomes -40, then the lower limit
    [InlineData(-400f, -90f, 80f, -40f)]
    [InlineData(-360f, -400f, 400f, -360f)] // exactly -360 is left alone
    [InlineData(370f, 0f, 80f, 10f)]
    [InlineData(725f, 0f, 800f, 365f)] // subtracted once only
    [InlineData(50f, 0f, 80f, 50f)]
    [InlineData(95f, 0f, 80f, 80f)]
    [InlineData(4f, 5f, 3f, 5f)] // the lower bound is tested first
    [InlineData(6f, 5f, 3f, 3f)]
    public void ClampAngleWrapsOnceThenClampsLowerBoundFirst(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, PaintCam.ClampAngle(angle, min, max), 4);
        Assert.Equal(expected, PaintCamera.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void WithTheDefaultBoundsTheAskedForDistanceAlternatesBetweenFiveAndThree()
    {
        var cam = Orbit().cam;
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _runner.Step();
            seen.Add(cam.desiredDistance);
        }

        // This is what testing the lower bound first gives with a minimum of 5 and a maximum of 3:
        // 3 is below 5 and becomes 5, then 5 is above 3 and becomes 3.
        Assert.Equal([5f, 3f, 5f, 3f], seen);
    }

    [Theory]
    [InlineData(KeyCode.UpArrow, 0, 80)]
    [InlineData(KeyCode.DownArrow, 0, 80)]
    [InlineData(KeyCode.UpArrow, 10, 30)]
    public void ThePitchNeverLeavesItsLimitsWhileTheYawRunsFree(KeyCode pitchKey, int low, int high)
    {
        var (cam, _) = Orbit();
        cam.yMinLimit = low;
        cam.yMaxLimit = high;
        var yawAtStart = cam.xDeg;
        // Neither key is released, so both axes stay pushed for all 400 frames.
        _runner.Input.PressKey(pitchKey);
        _runner.Input.PressKey(KeyCode.LeftArrow);
        for (var i = 0; i < 400; i++)
        {
            _runner.Step();
            Assert.InRange(cam.yDeg, low, high);
        }

        // Exact equality: the pitch must rest on the limit itself, not just near it.
        Assert.Equal(pitchKey == KeyCode.UpArrow ? high : low, cam.yDeg);
        Assert.True(cam.xDeg - yawAtStart > 360f, $"yaw {cam.xDeg}"); // the left arrow turns it on without bound
    }

    [Fact]
    public void WithBothAxesAtRestTheAnglesStayAndTheCameraClosesFivePercentOfItsGapPerFrame()
    {
        // Here the minimum is below the maximum, so the distance holds still and the gap shrinks
        // by easing alone.
        var (cam, view) = Orbit(min: 2f, max: 8f, desired: 5f);
        // Moves the view far off, so there is a gap to close.
        view.Transform.Position = new Vector3(30f, 10f, -20f);
        _runner.Step(2);
        var angles = (cam.yDeg, cam.xDeg);
        var gap = Vector3.Distance(cam.position, view.Transform.Position);
        _runner.Step();

        Assert.Equal(angles, (cam.yDeg, cam.xDeg));
        // A gap of 20 would be 19 one frame later.
        Assert.Equal(gap * 0.95f, Vector3.Distance(cam.position, view.Transform.Position), 3);
    }

    /// <summary>
    /// Scrolling up moves closer: two notches take 0.7 off the starting 5. A hundred notches either
    /// way stop at the bounds 2 and 8.
    /// </summary>
    [Theory]
    [InlineData(2f, 4.3f)]
    [InlineData(-2f, 5.7f)]
    [InlineData(100f, 2f)]
    [InlineData(-100f, 8f)]
    public void TheWheelZoomsWithinTheDistanceBounds(float notches, float expected)
    {
        var (cam, _) = Orbit(min: 2f, max: 8f, desired: 5f);
        _runner.Step();
        _runner.Input.Scroll(notches);
        _runner.Step();

        Assert.Equal(expected, cam.desiredDistance, 3);
    }

    [Fact]
    public void PaintCameraTurnsOnlyWhenCalled()
    {
        var pivot = new GameObject("Pivot");
        var camera = pivot.AddComponent<PaintCamera>(c => c.targetObject = pivot);
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Step(20);
        // The key was held for 20 frames, yet the pitch is still at its starting 15.
        Assert.Equal(15f, camera.yDeg);

        camera.CameraControlUpdate();
        Assert.True(camera.yDeg > 15f);
    }

    private (PaintCam cam, GameObject view) Orbit(float? min = null, float? max = null, float? desired = null)
    {
        var pivot = new GameObject("Pivot");
        var view = new GameObject("View");
        view.Transform.SetParent(pivot.Transform, worldPositionStays: false);
        var cam = pivot.AddComponent<PaintCam>(c =>
        {
            c.camObject = view;
            // Null keeps the component's own default, which the alternating-distance test relies
            // on.
            c.minDistance = min ?? c.minDistance;
            c.maxDistance = max ?? c.maxDistance;
            c.desiredDistance = desired ?? c.desiredDistance;
        });
        return (cam, view);
    }
}

/*
 * Drives a CameraRotate component through a headless frame loop and checks its angles, zoom and
 * idle circling. Each test builds a camera with NewCamera, feeds pointer or scroll input to the
 * runner, then steps frames and reads the camera's fields. The first Step must come before any
 * reading, because that is when the camera initialises from its pose. xUnit makes a fresh instance
 * per test case, so every case has its own runner, disposed afterwards.
 */
using System.Numerics;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Garage;

public sealed class CameraRotateTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// The camera stands at (0, 2, -5) unrotated, so a target 5 units along +Z lands on (0, 2, 0)
    /// and yaw reads 0.
    /// </summary>
    [Fact]
    public void InitCreatesATargetInFrontAndReadsTheAnglesFromThePose()
    {
        var camera = NewCamera();
        _runner.Step();
        var target = GameObject.Find("Cam Target");
        Assert.NotNull(target);
        Assert.Same(target!.Transform, camera.targetObject);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), target.Transform.Position) < 1e-4f);
        Assert.Equal(5f, camera.desiredDistance);
        Assert.Equal(0f, camera.xDeg, 3);
    }

    [Fact]
    public void VerticalAngleStaysWithinTheLimitsWhateverTheDrag()
    {
        var camera = NewCamera();
        _runner.Step();
        _runner.Input.PressButton(0);
        foreach (var dy in new[] { 400f, -400f, 400f })
        {
            for (var i = 0; i < 20; i++)
            {
                _runner.Input.MovePointer(new Vector2(37f, dy));
                _runner.Step();
                Assert.InRange(camera.yDeg, -80f, 80f);
            }
        }

        Assert.Equal(-80f, camera.yDeg); // a long upward drag ends at the lower limit
    }

    /// <summary>
    /// Positive notches zoom in to 0.6, negative ones out to 20. The current distance trails the
    /// desired one, hence its looser check after 300 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.6f)]
    [InlineData(-1f, 20f)]
    public void ScrollZoomApproachesButNeverPassesItsBound(float notchesPerFrame, float bound)
    {
        var camera = NewCamera();
        _runner.Step();
        for (var i = 0; i < 300; i++)
        {
            _runner.Input.Scroll(notchesPerFrame);
            _runner.Step();
            Assert.InRange(camera.desiredDistance, 0.6f, 20f);
            Assert.InRange(camera.currentDistance, 0.6f, 20f);
        }

        Assert.Equal(bound, camera.desiredDistance, 4);
        Assert.Equal(bound, camera.currentDistance, 2);
    }

    /// <summary>
    /// After 49 idle frames the yaw is untouched; by the 51st it has moved. The ramp after the drag
    /// has had only 60 frames, against about 250 before it, so it must be smaller.
    /// </summary>
    [Fact]
    public void CirclingStartsAfterFiftyIdleFramesAndADragResetsTheRamp()
    {
        var camera = NewCamera();
        _runner.Step(); // Start: Init
        var startX = camera.xDeg;
        _runner.Step(49);
        Assert.Equal(startX, camera.xDeg);
        _runner.Step(2);
        Assert.True(camera.xDeg > startX);
        _runner.Step(200);
        var rampBeforeDrag = camera.idleSmooth;
        Assert.True(rampBeforeDrag > 0f);

        _runner.Input.PressButton(0);
        _runner.Step();
        Assert.Equal(0f, camera.idleSmooth);
        Assert.Equal(0f, camera.idleTimer);
        _runner.Input.ReleaseButton(0);
        _runner.Step(60);
        Assert.True(camera.idleSmooth < rampBeforeDrag); // restarts slowly
    }

    [Fact]
    public void CirclingOffWhenTheIdleTimeIsZero()
    {
        var camera = NewCamera(c => c.rotateOnOff = 0f);
        _runner.Step();
        var startX = camera.xDeg;
        _runner.Step(300);
        Assert.Equal(startX, camera.xDeg);
    }

    [Fact]
    public void ReEnablingReinitialisesFromTheCurrentPose()
    {
        var camera = NewCamera();
        _runner.Step(200);
        camera.Enabled = false;
        camera.Transform.Rotation = Rotation.Euler(0, 90, 0);
        camera.Enabled = true;
        // No Step runs after enabling, so the new yaw must be read during the Enabled assignment
        // itself.
        Assert.Equal(90f, camera.xDeg, 2);
        Assert.Equal(5f, camera.desiredDistance);
    }

    private CameraRotate NewCamera(Action<CameraRotate>? configure = null)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(0, 2, -5);
        return go.AddComponent<CameraRotate>(c => configure?.Invoke(c));
    }
}

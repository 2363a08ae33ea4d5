/*
 * Checks how a Rigidbody's drawn pose, its Transform, relates to its simulated pose,
 * Rigidbody.Position and Rotation, when frames and physics steps do not line up. Most tests start
 * a body from Drifting, which moves and spins at constant rates, so the expected poses can be
 * computed from time alone. The drawn pose trails the physics pose by up to one step when
 * interpolated, yet the lag must not reach FixedUpdate, teleports, parented motion or the
 * simulation itself. Carrier and PoseProbe are helper behaviours that disturb and measure the two
 * poses from inside the frame loop.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using static DriftGarage.Tests.Physics.PhysicsWorld;

namespace DriftGarage.Tests.Physics;

/// <summary>A 60 Hz display over 50 Hz physics: frames run 0, 1 or 2 steps.</summary>
public sealed class InterpolationTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const float Speed = 10f;
    private const float Spin = 2f; // rad/s about +Y

    /// <summary>
    /// Runs at 1/60 s per frame against 0.02 s steps, so the drawn pose usually falls between two
    /// steps.
    /// </summary>
    private readonly HeadlessRunner _runner = new(Frame);

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.None)]
    public void ABodyAtConstantVelocityIsDrawnAdvancingEvenlyOnlyWhenInterpolated(RigidbodyInterpolation mode)
    {
        var body = Drifting("Body", new Vector3(0, 5, 0), mode);
        // Lets a few frames pass first, so that measuring starts with a previous step to
        // interpolate from.
        _runner.Step(3);
        var moves = new List<float>();
        var turns = new List<float>();
        var last = body.Transform.Position;
        var lastRotation = body.Transform.Rotation;
        for (var i = 0; i < 60; i++)
        {
            _runner.Step();
            var t = body.Transform;
            moves.Add(t.Position.X - last.X);
            turns.Add(Rotation.Angle(lastRotation, t.Rotation));
            last = t.Position;
            lastRotation = t.Rotation;

            // The physics pose is the simulation's either way.
            Assert.Equal(Speed * Time.FixedTime, body.Position.X, 3);
            if (mode == RigidbodyInterpolation.Interpolate)
            {
                // Drawn one step behind, the frame's share of the way from the previous step.
                Assert.Equal(body.Position.X - (Speed * Time.FixedDeltaTime * (1f - Time.FixedStepAlpha)), t.Position.X, 3);
            }
            else
            {
                AssertClose(body.Position, t.Position, 1e-5f);
            }
        }

        // 10 / 60 is about 0.167 m a frame, and 2 / 60 rad is about 1.91° a frame.
        var perFrame = Speed * Frame;
        var perFrameDegrees = Spin * Frame * Mathf.Rad2Deg;
        if (mode == RigidbodyInterpolation.Interpolate)
        {
            Assert.All(moves, m => Assert.Equal(perFrame, m, 3));
            Assert.All(turns, a => Assert.InRange(a, perFrameDegrees * 0.98f, perFrameDegrees * 1.02f));
        }
        else
        {
            // Whole steps only: some frames stand still, the others jump a step (or two).
            var perStep = Speed * Time.FixedDeltaTime;
            // A step covers 0.2 m, so each move divided by it must come out close to a whole
            // number.
            Assert.All(moves, m => Assert.Equal(MathF.Round(m / perStep), m / perStep, 2));
            // One second holds 60 frames but about 50 steps, so some frames run no step and leave
            // the pose where it was.
            Assert.Contains(moves, m => MathF.Abs(m) < 1e-4f);
            Assert.Contains(moves, m => MathF.Abs(m - perStep) < 1e-3f);
            Assert.Contains(turns, a => a < 1e-3f);
        }
    }

    [Fact]
    public void MovingTheTransformByCodeStillTeleportsAnInterpolatedBody()
    {
        var body = Drifting("Body", new Vector3(0, 5, 0), RigidbodyInterpolation.Interpolate);
        // 7/60 s is about 5.83 steps, so the frame ends between steps and the drawn pose trails by
        // about 0.17 * 0.2 = 0.033 m.
        _runner.Step(7);
        Assert.True(body.Position.X - body.Transform.Position.X > 0.01f, "drawn behind the physics pose before the move");

        var spot = new Vector3(-50, 3, 4);
        body.Transform.Position = spot;
        _runner.Engine.Tick(0.001f); // a frame without a step: the code's pose is not drawn over
        Assert.Equal(spot, body.Transform.Position);
        Assert.Equal(spot, body.Position);

        _runner.Step(2);
        // Two frames may run from one to three steps of 0.2 m each, counting time left over from
        // before; the range covers all of them.
        Assert.InRange(body.Position.X, spot.X + 0.19f, spot.X + 0.61f);
        Assert.Equal(spot.Y, body.Position.Y, 4);
        // The teleport changes only the pose, and the velocity carries on.
        Assert.Equal(Speed, body.Velocity.X, 3);

        // Drawn from the new spot on, never swept across from where the body was.
        Assert.InRange(body.Transform.Position.X, spot.X - 1e-3f, body.Position.X + 1e-3f);
        Assert.Equal(spot.Y, body.Transform.Position.Y, 4);
    }

    [Fact]
    public void FixedUpdateSeesThePhysicsPoseAndUpdateTheDrawnOne()
    {
        var body = Drifting("Body", new Vector3(0, 5, 0), RigidbodyInterpolation.Interpolate);
        var probe = body.GameObject.AddComponent<PoseProbe>();
        _runner.Step(30);
        for (var i = 0; i < 5; i++)
        {
            _runner.Engine.Tick(0.05f); // two or three steps in one frame
        }

        // Thirty frames of 1/60 s give about 25 steps; one step for each of the five long ticks
        // would reach only 30, so passing 30 shows that some ticks ran several.
        Assert.True(probe.FixedSteps > 30);
        Assert.True(probe.WorstInFixedUpdate < 1e-4f, $"FixedUpdate saw the transform {probe.WorstInFixedUpdate} m off the physics pose");
        Assert.True(probe.WorstAngleInFixedUpdate < 0.01f, $"FixedUpdate saw the transform {probe.WorstAngleInFixedUpdate}° off");
        // Without this check the two limits above could pass simply because the poses never
        // differed.
        Assert.True(probe.WorstInUpdate > 0.05f, "in Update the transform shows the drawn pose");
    }

    [Fact]
    public void ABodyCarriedByAParentMovedEveryFrameSimulatesAsWithoutInterpolation()
    {
        // The garage holder turns the car every frame; the drawn pose must not leak into the simulation.
        var smooth = CarriedBody("Smooth", 0f, RigidbodyInterpolation.Interpolate);
        var plain = CarriedBody("Plain", 10f, RigidbodyInterpolation.None);
        for (var i = 0; i < 45; i++)
        {
            _runner.Step();
            AssertClose(plain.Position - new Vector3(0, 0, 10), smooth.Position, 1e-4f);
            Assert.True(Rotation.Angle(plain.Rotation, smooth.Rotation) < 0.01f);
        }

        // A fall from y = 5 for 0.75 s at 9.81 m/s² ends near 2.2, so a body merely held by its
        // parent would fail.
        Assert.True(smooth.Position.Y < 3f, "it fell while being carried");
        Assert.True(Vector3.Distance(smooth.Position, smooth.Transform.Position) < 0.2f, "drawn near its physics pose");
    }

    [Fact]
    public void SettingThePositionThroughTheBodyKeepsThePhysicsRotation()
    {
        var body = Drifting("Body", new Vector3(0, 5, 0), RigidbodyInterpolation.Interpolate);
        // 8/60 s is about 6.67 steps. The drawn pose then trails by a third of a step, about 0.76°
        // of the 2.3° turned in each.
        _runner.Step(8);
        var physicsRotation = body.Rotation;
        Assert.True(Rotation.Angle(physicsRotation, body.Transform.Rotation) > 0.3f, "drawn turned behind the physics pose");

        // Only the position is given, so the rotation has to come from the physics pose; taking it
        // from the transform would turn the body back by the drawn lag.
        body.Position = new Vector3(3, 5, 0);
        Assert.True(Rotation.Angle(physicsRotation, body.Transform.Rotation) < 1e-3f);
        Assert.True(Rotation.Angle(physicsRotation, body.Rotation) < 1e-3f);
        Assert.Equal(new Vector3(3, 5, 0), body.Position);
    }

    [Fact]
    public void SwitchingInterpolationOffShowsThePhysicsPoseAtOnce()
    {
        var body = Drifting("Body", new Vector3(0, 5, 0), RigidbodyInterpolation.Interpolate);
        _runner.Step(8);
        Assert.True(Vector3.Distance(body.Position, body.Transform.Position) > 0.01f);

        body.Interpolation = RigidbodyInterpolation.None;
        AssertClose(body.Position, body.Transform.Position, 1e-5f);
        var x = body.Position.X;
        // Two frames run one or two steps here, 0.2 to 0.4 m; a body stopped by the switch would
        // stay at x.
        _runner.Step(2);
        Assert.InRange(body.Position.X, x + 0.19f, x + 0.41f); // not taken as a teleport: still moving
        AssertClose(body.Position, body.Transform.Position, 1e-5f);
    }

    [Fact]
    public void ARestingBodyIsNotRewrittenEveryFrame()
    {
        Ground();
        var box = DynamicBox("Crate", new Vector3(0, 1, 0));
        Assert.True(_runner.RunUntil(() => box.IsSleeping, 5f), "fell asleep");
        _runner.Step(3); // the last drawn pose goes back to the physics one once
        // Version changes when the transform is written, so an equal value later proves that no
        // write happened, even one with the same pose.
        var version = box.Transform.Version;
        _runner.Step(12);
        Assert.Equal(version, box.Transform.Version);
        Assert.Equal(box.Position, box.Transform.Position);
    }

    [Fact]
    public void WhilePausedTheDrawnPoseHoldsStill()
    {
        var body = Drifting("Body", new Vector3(0, 5, 0), RigidbodyInterpolation.Interpolate);
        _runner.Step(8);
        Time.TimeScale = 0f;
        // One paused frame runs before the snapshot, so that whatever the pause itself changes is
        // already drawn.
        _runner.Step();
        var drawn = body.Transform.Position;
        var version = body.Transform.Version;
        _runner.Step(10);
        Assert.Equal(drawn, body.Transform.Position);
        Assert.Equal(version, body.Transform.Version); // nothing rewritten, so nothing re-uploads

        Time.TimeScale = 1f;
        _runner.Step(3);
        // Three frames at normal speed draw 0.5 m of travel; 0.4 leaves a margin.
        Assert.True(body.Transform.Position.X > drawn.X + 0.4f, "moving again");
    }

    [Fact]
    public void KinematicBodiesAreNotInterpolated()
    {
        var pusher = DynamicBox("Pusher", new Vector3(0, 5, 0));
        pusher.IsKinematic = true;
        for (var i = 1; i <= 20; i++)
        {
            // Code moves the body 0.1 m each frame, so a pose drawn even slightly behind would
            // miss the 1e-5 tolerance.
            pusher.Transform.Position = new Vector3(i * 0.1f, 5, 0);
            _runner.Step();
            AssertClose(new Vector3(i * 0.1f, 5, 0), pusher.Transform.Position, 1e-5f); // where code put it
        }
    }

    /// <summary>
    /// Gravity and angular drag are off so that both velocities stay constant, which the computed
    /// positions and turns in the tests rely on.
    /// </summary>
    private static Rigidbody Drifting(string name, Vector3 position, RigidbodyInterpolation mode)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>(r =>
        {
            r.UseGravity = false;
            r.AngularDrag = 0f;
            r.Interpolation = mode;
            r.Velocity = new Vector3(Speed, 0, 0);
            r.AngularVelocity = new Vector3(0, Spin, 0);
        });
    }

    private static Rigidbody CarriedBody(string name, float z, RigidbodyInterpolation mode)
    {
        var holder = new GameObject(name + " Holder");
        holder.Transform.Position = new Vector3(0, 0, z);
        holder.AddComponent<Carrier>();
        // Placed 0.5 m off the holder's axis, so the holder's turning shifts the body as well as
        // rotating it.
        var body = DynamicBox(name, new Vector3(0.5f, 5, z));
        body.Interpolation = mode;
        body.Transform.SetParent(holder.Transform);
        return body;
    }

    /// <summary>Moves and turns its object every frame, like the garage turntable.</summary>
    private sealed class Carrier : Behaviour
    {
        protected internal override void Update()
        {
            // Runs in Update, between physics steps, so the parent writes to the child's world
            // pose while the drawn pose is showing.
            Transform.Position += new Vector3(0.05f, 0, 0);
            Transform.Rotate(new Vector3(0, 1.5f, 0), relativeToSelf: false);
        }
    }

    /// <summary>
    /// Keeps the largest gap seen between transform and body, separately for FixedUpdate and
    /// Update. The maxima start at 0 and only grow, so one bad step anywhere in the run stays
    /// visible to the test.
    /// </summary>
    private sealed class PoseProbe : Behaviour
    {
        private Rigidbody _body = null!;

        public int FixedSteps { get; private set; }

        public float WorstInFixedUpdate { get; private set; }

        public float WorstAngleInFixedUpdate { get; private set; }

        public float WorstInUpdate { get; private set; }

        /// <summary>
        /// Needs the Rigidbody to be on the object already, so add this probe after the body.
        /// </summary>
        protected internal override void Awake() => _body = GetComponent<Rigidbody>()!;

        protected internal override void FixedUpdate()
        {
            FixedSteps++;
            WorstInFixedUpdate = MathF.Max(WorstInFixedUpdate, Vector3.Distance(Transform.Position, _body.Position));
            WorstAngleInFixedUpdate = MathF.Max(WorstAngleInFixedUpdate, Rotation.Angle(Transform.Rotation, _body.Rotation));
        }

        protected internal override void Update() =>
            WorstInUpdate = MathF.Max(WorstInUpdate, Vector3.Distance(Transform.Position, _body.Position));
    }
}

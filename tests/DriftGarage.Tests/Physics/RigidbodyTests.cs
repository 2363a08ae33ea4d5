/*
 * Checks how a rigid body behaves in a running simulation: rest, forces, constraints, kinematic
 * motion, moved parents, sleeping, centre of mass, copying and refusal of bad input. A test builds
 * its objects through the PhysicsWorld helpers, drives time through the headless runner, then
 * reads transforms and velocities back. Step runs whole physics steps of 0.02 s, while Advance
 * takes seconds, so Advance(0.5f) is 25 steps. xUnit makes a new instance for each test case, so
 * bodies from one case do not reach the next, and Dispose shuts the engine down afterwards.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using static DriftGarage.Tests.Physics.PhysicsWorld;

namespace DriftGarage.Tests.Physics;

using Physics = DriftGarage.Platform.Physics.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// The flags combine by addition of separate bits: FreezePosition is 2 + 4 + 8 = 14,
    /// FreezeRotation is 16 + 32 + 64 = 112, and FreezeAll is 14 + 112 = 126. Renumbering a member
    /// would change the meaning of any constraint kept as a plain integer, such as the 106 cast in
    /// the constraints test below.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 2)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 4)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 8)]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 16)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, 32)]
    [InlineData(RigidbodyConstraints.FreezeRotationZ, 64)]
    [InlineData(RigidbodyConstraints.FreezePosition, 14)]
    [InlineData(RigidbodyConstraints.FreezeRotation, 112)]
    [InlineData(RigidbodyConstraints.FreezeAll, 126)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ, 106)]
    public void FreezeFlagsHaveTheStoredBitValues(RigidbodyConstraints flags, int value) => Assert.Equal(value, (int)flags);

    [Fact]
    public void FallingBoxComesToRestOnAStaticBox()
    {
        Ground();
        var box = DynamicBox("Box", new Vector3(0, 3, 0));
        _runner.Advance(3f);

        // The box is one unit high, so its centre rests near 0.5 above a ground whose top is at 0.
        // The range leaves a little room for contact penetration below and separation above.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        AssertClose(Vector3.Zero, new Vector3(box.Transform.Position.X, 0, box.Transform.Position.Z), 0.01f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        Assert.True(Rotation.Angle(Quaternion.Identity, box.Transform.Rotation) < 1f, "the box tipped over");
    }

    /// <summary>
    /// Force and Acceleration are scaled by the step length, while Impulse and VelocityChange are
    /// not. Force and Impulse are divided by the mass of 2, while the other two ignore it. The same
    /// input of 10 therefore gives four different speeds.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)] // 10 N × 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 0.2f)] // 10 m/s² × 0.02 s
    [InlineData(ForceMode.Impulse, 5f)] // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityByTheirRule(ForceMode mode, float expectedSpeed)
    {
        var body = DynamicBox("Body", new Vector3(0, 5, 0), mass: 2f);
        // Gravity is off so that the push is the only thing acting on the body.
        body.UseGravity = false;
        _runner.Step();
        body.AddForce(new Vector3(10, 0, 0), mode);
        _runner.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
        _runner.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 3); // applied once, not every step
    }

    [Fact]
    public void ForceOffTheCentreSpinsTheBodyAndPointVelocityAddsTheSpin()
    {
        var body = DynamicBox("Body", new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        body.UseGravity = false;
        _runner.Step();
        body.AddForceAtPosition(new Vector3(0, 0, 1), body.WorldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        _runner.Step();

        // A push along +Z at +X turns the body about −Y (torque r × F = (1,0,0) × (0,0,1)).
        Assert.True(body.AngularVelocity.Y < -0.1f, $"{body.AngularVelocity}");
        // The linear part depends only on the impulse and the mass, not on where the push lands: 1
        // N·s on a mass of 1 gives 1 m/s along Z.
        Assert.Equal(1f, body.Velocity.Z, 3);
        var com = body.WorldCenterOfMass;
        // The velocity of a point on a rigid body is v + ω × r, where r runs from the centre of
        // mass to the point.
        var expected = body.Velocity + Vector3.Cross(body.AngularVelocity, new Vector3(1, 0, 0));
        AssertClose(expected, body.GetPointVelocity(com + new Vector3(1, 0, 0)), 1e-4f);
        // With ω = (0, −w, 0) and r = (1, 0, 0), ω × r is (0, 0, w). The pushed side moves at 1 +
        // w along Z and the opposite side at 1 − w.
        Assert.True(body.GetPointVelocity(com + new Vector3(1, 0, 0)).Z > body.GetPointVelocity(com - new Vector3(1, 0, 0)).Z);
    }

    [Fact]
    public void ConstraintsFreezeTheChosenAxesOnly()
    {
        var body = DynamicBox("Car", new Vector3(0, 5, 0));
        // 106 is 2 + 8 + 32 + 64: position X and Z and rotation Y and Z are frozen, which leaves
        // movement along Y and rotation about X free.
        body.Constraints = (RigidbodyConstraints)106;
        _runner.Step();
        // Both velocities are set along frozen and free axes alike, after the constraints are in
        // force. The solver has to cancel the frozen parts and keep the rest.
        body.Velocity = new Vector3(3, 0, 3);
        body.AngularVelocity = new Vector3(1, 1, 1);
        _runner.Advance(0.5f);

        var p = body.Transform.Position;
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.True(p.Y < 4.5f, "gravity still pulls along the free Y axis");
        Assert.Equal(0f, body.AngularVelocity.Y, 4);
        Assert.Equal(0f, body.AngularVelocity.Z, 4);
        Assert.True(MathF.Abs(body.AngularVelocity.X) > 0.5f, "pitch about X stays free");
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicBodies()
    {
        Ground();
        var pusherGo = new GameObject("Pusher");
        pusherGo.Transform.Position = new Vector3(-3, 0.5f, 0);
        pusherGo.AddComponent<BoxCollider>();
        var pusher = pusherGo.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var crate = DynamicBox("Crate", new Vector3(0, 0.5f, 0));
        _runner.Advance(0.2f);

        // 100 steps of 0.04 carry the pusher 4 units, from X = −3 to X = 1. The position is
        // written before each step, so the step can derive a velocity of 0.04 / 0.02 = 2 m/s from
        // the change.
        for (var i = 0; i < 100; i++)
        {
            pusherGo.Transform.Position += new Vector3(0.04f, 0, 0); // 2 m/s
            _runner.Step();
        }

        Assert.Equal(1f, pusherGo.Transform.Position.X, 3); // the transform leads; gravity does not move it
        Assert.Equal(0.5f, pusherGo.Transform.Position.Y, 3);
        Assert.Equal(2f, pusher.Velocity.X, 1);
        // The crate started at X = 0 with no speed of its own, so passing 1.5 takes contact with a
        // pusher whose centre stops at 1.
        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void BodyUnderAMovedParentFollowsTheMoveAndKeepsSimulating()
    {
        Ground();
        var holder = new GameObject("PlaceForCar");
        var car = DynamicBox("Car", new Vector3(0, 0.5f, 0));
        car.Transform.SetParent(holder.Transform);
        // The wait has to outlast both the settling and the time a resting body needs before it
        // sleeps. Otherwise the next assertion fails and the wake-up is not exercised.
        _runner.Advance(2.5f);
        Assert.True(car.IsSleeping, "resting long enough to fall asleep"); // the move must wake it

        // Only the parent is written. The car's world pose changes through the hierarchy, from (0,
        // 0.5, 0) to about (5, 2.5, −3), and the physics side has to notice that.
        holder.Transform.Position = new Vector3(5, 2, -3);
        _runner.Step();
        var afterMove = car.Transform.Position;
        Assert.Equal(5f, afterMove.X, 2);
        Assert.Equal(-3f, afterMove.Z, 2);
        Assert.InRange(afterMove.Y, 2.3f, 2.55f); // carried up with the holder, starting to fall

        _runner.Advance(2f);
        Assert.InRange(car.Transform.Position.Y, 0.47f, 0.52f); // landed again below its new spot
        Assert.Equal(5f, car.Transform.Position.X, 1);
        // Simulation writes the car's world pose without detaching it from the holder.
        Assert.Equal(holder.Transform, car.Transform.Parent);
    }

    [Fact]
    public void MovingAndResizingAStaticColliderIsHonoured()
    {
        var ground = Ground();
        var box = DynamicBox("Box", new Vector3(0, 3, 0));
        // Both edits come after the colliders exist, so the physics copy of the static shape must
        // be refreshed for each. Were only the move honoured, the box would rest near 1.5. With
        // the new height of 2 as well, the top is 0.5 + 1 = 1.5 and the box centre settles near 2.
        ground.Transform.Position = new Vector3(0, 0.5f, 0); // top now at 1
        ground.Size = new Vector3(20, 2, 20); // top now at 1.5
        _runner.Advance(3f);
        Assert.InRange(box.Transform.Position.Y, 1.97f, 2.02f);
    }

    [Fact]
    public void CenterOfMassComesFromTheCollidersUntilSet()
    {
        var go = new GameObject("Body");
        go.AddComponent<BoxCollider>(b => b.Center = new Vector3(0, 1, 0));
        var child = new GameObject("Part");
        child.Transform.SetParent(go.Transform);
        child.Transform.LocalPosition = new Vector3(2, 1, 0);
        child.AddComponent<BoxCollider>();
        // The body is added last, over one collider on its own object and one on a child. Their
        // centres are (0, 1, 0) and (2, 1, 0) in body space and their sizes are equal, so the
        // average is (1, 1, 0). No step runs in this test, so the value must be right on first
        // read.
        var body = go.AddComponent<Rigidbody>();

        AssertClose(new Vector3(1, 1, 0), body.CenterOfMass);
        go.Transform.Position = new Vector3(10, 0, 0);
        // The setter takes body space, so with the object at X = 10 the world value becomes (10,
        // −0.5, 0).
        body.CenterOfMass = new Vector3(0, -0.5f, 0);
        AssertClose(new Vector3(10, -0.5f, 0), body.WorldCenterOfMass);
        body.ResetCenterOfMass();
        AssertClose(new Vector3(1, 1, 0), body.CenterOfMass);
    }

    [Fact]
    public void DisablingTheBodyLeavesItsCollidersStatic()
    {
        Ground();
        var box = DynamicBox("Box", new Vector3(0, 3, 0));
        _runner.Step();
        // Disabling the component takes the body out of the simulation but keeps the collider,
        // which then reports no attached body. Enabling it must restore both the falling and the
        // link.
        box.Enabled = false;
        _runner.Advance(0.5f);
        Assert.Equal(3f, box.Transform.Position.Y, 3);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidbody);

        box.Enabled = true;
        _runner.Advance(0.5f);
        Assert.True(box.Transform.Position.Y < 2.5f);
        Assert.Same(box, box.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void KinematicMovePositionSweepsThereInOneStep()
    {
        var go = new GameObject("Lift");
        go.AddComponent<BoxCollider>();
        var lift = go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        _runner.Step();
        // These calls set targets for the next step instead of being checked at once. That step
        // moves the lift the full distance and reports the speed needed: 1 / 0.02 = 50 m/s and (π
        // / 2) / 0.02 ≈ 78.5 rad/s.
        lift.MovePosition(new Vector3(0, 1, 0));
        lift.MoveRotation(Rotation.Euler(0, 90, 0));
        _runner.Step();
        AssertClose(new Vector3(0, 1, 0), go.Transform.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), go.Transform.Rotation) < 0.1f);
        AssertClose(new Vector3(0, 50, 0), lift.Velocity, 0.01f); // 1 m in one 0.02 s step
        AssertClose(new Vector3(0, MathF.PI / 2f / 0.02f, 0), lift.AngularVelocity, 0.05f);
        // No new target is given here, so the reported velocity must drop back to zero instead of
        // carrying over.
        _runner.Step();
        AssertClose(Vector3.Zero, lift.Velocity); // at rest once there
    }

    [Fact]
    public void InstantiatedBodiesSimulateOnTheirOwn()
    {
        Ground();
        var original = DynamicBox("Crate", new Vector3(0, 3, 0));
        // The copy starts in another column, at X = 4, so it cannot land on the original, and it
        // has to own a separate body that outlives the original's destruction.
        var copy = GameObject.Instantiate(original.GameObject, new Vector3(4, 6, 0), Quaternion.Identity);
        _runner.Step();
        EngineObject.Destroy(original.GameObject);
        _runner.Advance(3f);

        var body = copy.GetComponent<Rigidbody>()!;
        Assert.InRange(copy.Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal(4f, copy.Transform.Position.X, 2);
        Assert.Same(body, copy.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(body, hit.Rigidbody);
        // The ray is 4 long and runs from Y = 5 down to Y = 1. It stops above the ground, so a
        // miss shows that nothing is left in that stretch.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 4f)); // the destroyed original is gone
    }

    [Fact]
    public void NonFiniteTransformIsRefusedWithALogLineAndTheBodyKeepsItsPose()
    {
        Ground();
        var box = DynamicBox("Box", new Vector3(0, 0.5f, 0));
        _runner.Advance(0.5f);
        using var log = Log.Capture();
        // Only X is NaN, yet Y is overwritten with 0 as well. The assertions below expect both to
        // return to the simulated pose, so the whole write is rejected and not just the bad
        // component.
        box.Transform.Position = new Vector3(float.NaN, 0, 0);
        _runner.Step();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not a finite position"));
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal(0f, box.Transform.Position.X, 2);
    }
}

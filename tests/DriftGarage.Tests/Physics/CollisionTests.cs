/*
 * Drops, collides and separates small bodies on a headless engine and checks the collision
 * callbacks both sides receive. A test builds its scene with the PhysicsWorld helpers, attaches
 * PhysicsProbe components before any step runs, advances the runner, then reads the probes'
 * recorded events, velocities and contacts. Relative velocity and contact normals are seen from
 * the receiver, so the two sides of one hit get opposite signs. Other cases cover child colliders
 * under a body, layer pairs that ignore each other, and a callback that throws.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using static DriftGarage.Tests.Physics.PhysicsWorld;

namespace DriftGarage.Tests.Physics;

public sealed class CollisionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this initializer gives every test its own
    /// engine before its body creates objects, and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void LandingReportsEnterThenStayToBothWithRelativeVelocityAndContacts()
    {
        var ground = Ground();
        var groundProbe = ground.GameObject.AddComponent<PhysicsProbe>();
        var box = DynamicBox("Box", new Vector3(0, 1.75f, 0));
        var boxProbe = box.GameObject.AddComponent<PhysicsProbe>();
        var speedAtImpact = 0f;
        // Stops on the step that first records a contact; 200 steps is only a bound so a missed
        // landing fails instead of hanging.
        for (var i = 0; i < 200 && boxProbe.Collisions.Count == 0; i++)
        {
            // Read before the step, because the step that reports the contact also takes the
            // falling speed away. The box falls 1.25 m (its bottom starts at 1.75 - 0.5), about
            // 4.95 m/s at 9.81 m/s² gravity.
            speedAtImpact = box.Velocity.Length();
            _runner.Step();
        }

        Assert.True(speedAtImpact > 3f, $"impact at {speedAtImpact} m/s");
        var enter = Assert.Single(boxProbe.Collisions);
        Assert.Equal("CollisionEnter", enter.Kind);
        Assert.Same(box.GetComponent<BoxCollider>(), enter.This);
        // Precision 0 compares both values rounded to whole m/s.
        Assert.Equal(speedAtImpact, enter.RelativeVelocity.Y, 0); // the ground rises towards the box
        Assert.True(enter.RelativeVelocity.Y > 0f);
        Assert.NotEmpty(enter.Contacts);
        foreach (var c in enter.Contacts)
        {
            AssertClose(Vector3.UnitY, c.Normal, 0.01f); // from the ground into the box
            Assert.InRange(c.Point.Y, -0.1f, 0.1f);
            Assert.InRange(MathF.Abs(c.Point.X), 0f, 0.51f);
            Assert.InRange(c.Separation, -0.05f, 0.005f); // resting a little inside
        }

        var groundEnter = Assert.Single(groundProbe.Collisions);
        Assert.Equal("CollisionEnter:Box", groundProbe.Events[0]);
        Assert.True(groundEnter.RelativeVelocity.Y < -3f);
        Assert.All(groundEnter.Contacts, c => AssertClose(-Vector3.UnitY, c.Normal, 0.01f));

        _runner.Advance(0.5f);
        // After the single enter, each entry must be a stay; half a second at 50 Hz is about 25
        // steps, well over the 10 asked for below.
        Assert.All(boxProbe.Events.Skip(1), e => Assert.Equal("CollisionStay:Ground", e));
        Assert.True(boxProbe.Events.Count > 10);
        Assert.Equal(boxProbe.Events.Count, groundProbe.Events.Count);

        // Writing the transform moves the body out of contact, and the next step must then report
        // the exit to both sides.
        box.Transform.Position = new Vector3(0, 5, 0); // lifted away by code
        _runner.Step();
        Assert.Equal("CollisionExit:Ground", boxProbe.Events[^1]);
        Assert.Equal("CollisionExit:Box", groundProbe.Events[^1]);
    }

    [Fact]
    public void CompoundChildColliderReportsToItsObjectAndTheBodysObject()
    {
        var groundProbe = Ground().GameObject.AddComponent<PhysicsProbe>();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 2, 0);
        var bumper = new GameObject("Bumper");
        bumper.Transform.SetParent(car.Transform, worldPositionStays: false);
        bumper.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        // The only collider sits on the child, while the Rigidbody goes on the parent, so the body
        // has to gather its shape from below it in the hierarchy.
        bumper.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 0.5f, 4));
        var body = car.AddComponent<Rigidbody>(r => r.Mass = 1200f);
        var carProbe = car.AddComponent<PhysicsProbe>();
        var bumperProbe = bumper.AddComponent<PhysicsProbe>();

        _runner.Advance(1.5f);
        Assert.Equal("CollisionEnter:Ground", carProbe.Events[0]);
        Assert.Equal("CollisionEnter:Ground", bumperProbe.Events[0]);
        Assert.Equal(1, carProbe.Count("CollisionEnter", "Ground"));
        // At rest the car's origin is 0.5 + 0.25 = 0.75 above the ground; the range leaves a
        // little room for sinking in.
        Assert.InRange(car.Transform.Position.Y, 0.72f, 0.77f); // bumper bottom at 0.25 below its centre, 0.5 below the car
        Assert.Same(body, bumper.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal("CollisionEnter:Car", groundProbe.Events[0]); // the object hit is the body's

        // The full name is needed because plain Physics in this namespace means the
        // DriftGarage.Tests.Physics namespace. The hit names the child as collider but the body's
        // object as transform.
        Assert.True(DriftGarage.Platform.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(bumper.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(car.Transform, hit.Transform);
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void CollisionsBetweenTwoBodiesCarryTheirClosingSpeed()
    {
        var a = DynamicBox("A", new Vector3(-2, 5, 0));
        var b = DynamicBox("B", new Vector3(2, 5, 0));
        a.UseGravity = b.UseGravity = false;
        a.Velocity = new Vector3(3, 0, 0);
        b.Velocity = new Vector3(-3, 0, 0);
        var probeA = a.GameObject.AddComponent<PhysicsProbe>();
        var probeB = b.GameObject.AddComponent<PhysicsProbe>();
        // The faces start 3 m apart and close at 6 m/s, so they meet after about 0.5 s, inside
        // this second.
        _runner.Advance(1f);

        var hitA = probeA.Collisions.First(c => c.Kind == "CollisionEnter");
        var hitB = probeB.Collisions.First(c => c.Kind == "CollisionEnter");
        // Relative velocity is the other body's minus the receiver's own: -3 - 3 = -6 for A and 3
        // + 3 = 6 for B.
        AssertClose(new Vector3(-6, 0, 0), hitA.RelativeVelocity, 0.05f);
        AssertClose(new Vector3(6, 0, 0), hitB.RelativeVelocity, 0.05f);
        Assert.All(hitA.Contacts, c => AssertClose(-Vector3.UnitX, c.Normal, 0.01f));
        // Unit boxes that just touch have centres 1 m apart, so 0.9 allows 0.1 m of overlap.
        Assert.True(a.Transform.Position.X < b.Transform.Position.X - 0.9f, "they must not pass through each other");
    }

    [Fact]
    public void IgnoredLayersDoNotCollide()
    {
        var ground = Ground();
        ground.GameObject.Layer = LayerMask.NameToLayer("Ground");
        var box = DynamicBox("Box", new Vector3(0, 1, 0));
        box.GameObject.Layer = LayerMask.NameToLayer("Car");
        // 8 is the Car layer and 9 the Ground layer. The pair is read back in swapped order
        // because ignoring is symmetric.
        DriftGarage.Platform.Physics.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(DriftGarage.Platform.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        _runner.Advance(1f);
        // The slab's underside is at y = -1, so a centre below that cannot be resting on it.
        Assert.True(box.Transform.Position.Y < -1f, "fell through the ignored ground");
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndOthersStillRun()
    {
        Ground();
        var box = DynamicBox("Box", new Vector3(0, 0.6f, 0));
        box.GameObject.AddComponent<Thrower>();
        // It shares the object with Thrower, so its recorded enter shows that the exception ended
        // only Thrower's own callback.
        var probe = box.GameObject.AddComponent<PhysicsProbe>();
        // Capture starts before the engine advances, since the box lands and the callback throws
        // during that advance.
        using var log = Log.Capture();
        _runner.Advance(0.3f);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Thrower.OnCollisionEnter on 'Box' failed", StringComparison.Ordinal));
        Assert.Equal("CollisionEnter:Ground", probe.Events[0]);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}

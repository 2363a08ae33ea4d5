/*
 * Checks which trigger events arrive, for whom and how often, when bodies enter, stay in and leave
 * trigger colliders. Zone and Car build the two usual sides and put a PhysicsProbe on each, which
 * records events as text such as "TriggerEnter:Car". The tests move time forward through the
 * runner and compare the recorded lists or counts. Exact counts depend on the 0.02 s step, and on
 * the overlaps that follow from the sizes and speeds chosen here.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using static DriftGarage.Tests.Physics.PhysicsWorld;

namespace DriftGarage.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// The zone has no rigid body, so its events come from the other side being a body.
    /// </summary>
    private static (BoxCollider Zone, PhysicsProbe Probe) Zone(Vector3 position, Vector3 size)
    {
        var zone = StaticBox("Zone", position, size);
        zone.IsTrigger = true;
        return (zone, zone.GameObject.AddComponent<PhysicsProbe>());
    }

    /// <summary>A gravity-free car-sized body gliding along +X at <paramref name="speed"/>.</summary>
    private static (Rigidbody Car, PhysicsProbe Probe) Car(Vector3 position, float speed, bool kinematic = false)
    {
        var car = DynamicBox("Car", position, new Vector3(2, 1, 4));
        car.UseGravity = false;
        car.IsKinematic = kinematic;
        car.Velocity = new Vector3(speed, 0, 0);
        car.Tag = "Player";
        return (car, car.GameObject.AddComponent<PhysicsProbe>());
    }

    [Fact]
    public void BodyDrivingThroughAStaticTriggerGivesBothOneEnterThenOneExit()
    {
        // The zone spans X from 9 to 11 and the car reaches 1 to each side, so they overlap while
        // the car's centre is between 8 and 12. At 20 m/s that is from 0.4 s to 0.6 s, and the
        // first check at 0.5 s falls in the middle.
        var (_, zoneProbe) = Zone(new Vector3(10, 0, 0), new Vector3(2, 4, 8));
        var (car, carProbe) = Car(Vector3.Zero, 20f);

        _runner.Advance(0.5f); // now at x ≈ 10: inside
        // Stay events are filtered out because their number depends on the steps spent inside.
        // Comparing the full remaining list also catches a repeated enter or an early exit.
        Assert.Equal(["TriggerEnter:Car"], zoneProbe.Events.Where(e => !e.StartsWith("TriggerStay", StringComparison.Ordinal)));
        Assert.Equal(["TriggerEnter:Zone"], carProbe.Events.Where(e => !e.StartsWith("TriggerStay", StringComparison.Ordinal)));
        Assert.True(zoneProbe.Count("TriggerStay", "Car") > 0);

        _runner.Advance(1f); // well past it
        Assert.Equal(1, zoneProbe.Count("TriggerEnter", "Car"));
        Assert.Equal(1, zoneProbe.Count("TriggerExit", "Car"));
        Assert.Equal(1, carProbe.Count("TriggerEnter", "Zone"));
        Assert.Equal(1, carProbe.Count("TriggerExit", "Zone"));
        // The exit must be the last entry, so no stay may follow it.
        Assert.Equal("TriggerExit:Car", zoneProbe.Events[^1]);
        Assert.True(car.Transform.Position.X > 25f, "a trigger must not stop the car");
    }

    [Fact]
    public void KinematicBodyMovedByItsTransformTriggersToo()
    {
        var (_, zoneProbe) = Zone(new Vector3(5, 0, 0), Vector3.One);
        var (car, _) = Car(Vector3.Zero, 0f, kinematic: true);
        for (var i = 0; i < 60; i++)
        {
            // 60 steps of 0.25 move the car 15 units. It overlaps the zone while its centre is
            // between 3.5 and 6.5, about a dozen steps, so the zone is not skipped between two
            // steps. Velocity stays unset: the transform alone drives the motion.
            car.Transform.Position += new Vector3(0.25f, 0, 0);
            _runner.Step();
        }

        Assert.Equal(1, zoneProbe.Count("TriggerEnter", "Car"));
        Assert.Equal(1, zoneProbe.Count("TriggerExit", "Car"));
    }

    [Fact]
    public void TriggerOnTheBodyDetectsStaticColliders()
    {
        StaticBox("Wall", new Vector3(6, 0, 0), Vector3.One);
        var (car, carProbe) = Car(Vector3.Zero, 10f);
        // Here the moving side is the trigger and the wall is an ordinary static collider. The car
        // passes the wall between X = 4.5 and 7.5 and ends near 15.
        car.GetComponent<BoxCollider>()!.IsTrigger = true;
        _runner.Advance(1.5f);
        Assert.Equal(1, carProbe.Count("TriggerEnter", "Wall"));
        Assert.Equal(1, carProbe.Count("TriggerExit", "Wall"));
        Assert.True(car.Transform.Position.X > 12f, "a trigger passes through");
    }

    [Fact]
    public void SleepingBodyInsideATriggerStaysInside()
    {
        Ground();
        var (_, zoneProbe) = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var box = DynamicBox("Crate", new Vector3(0, 0.5f, 0));
        _runner.Advance(3f);
        Assert.True(box.IsSleeping);
        var stays = zoneProbe.Count("TriggerStay", "Crate");
        _runner.Advance(0.2f);
        Assert.Equal(1, zoneProbe.Count("TriggerEnter", "Crate"));
        Assert.Equal(0, zoneProbe.Count("TriggerExit", "Crate"));
        // 0.2 s is 10 steps, and one stay is expected for each although the crate is asleep.
        // Sleeping must neither pause the stays nor count as leaving.
        Assert.Equal(stays + 10, zoneProbe.Count("TriggerStay", "Crate"));
    }

    [Fact]
    public void TwoStaticCollidersNeverTrigger()
    {
        var (_, zoneProbe) = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        // The prop overlaps the zone from the start, and the later move of 0.5 keeps it inside.
        // Neither side has a body, so neither the overlap nor the move may raise an event.
        var prop = StaticBox("Prop", Vector3.Zero, Vector3.One);
        var propProbe = prop.GameObject.AddComponent<PhysicsProbe>();
        _runner.Advance(0.5f);
        prop.Transform.Position = new Vector3(0.5f, 0, 0); // moved by code, still static
        _runner.Advance(0.5f);
        Assert.Empty(zoneProbe.Events);
        Assert.Empty(propProbe.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ExitArrivesWhenTheOtherObjectIsDeactivatedOrDestroyed(bool destroy)
    {
        var (_, zoneProbe) = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var (car, _) = Car(Vector3.Zero, 0f);
        _runner.Advance(0.2f);
        Assert.Equal(1, zoneProbe.Count("TriggerEnter", "Car"));

        // The car is still inside the zone in both cases. The exit must come from its removal and
        // not from a movement.
        if (destroy)
        {
            EngineObject.Destroy(car.GameObject);
        }
        else
        {
            car.GameObject.SetActive(false);
        }

        _runner.Advance(0.2f);
        Assert.Equal(1, zoneProbe.Count("TriggerExit", "Car"));
        // The first entry is the original enter, so skipping it leaves the part where a second
        // enter would be wrong.
        Assert.DoesNotContain("TriggerEnter:Car", zoneProbe.Events.Skip(1));
    }

    [Fact]
    public void IgnoredLayersAndPairsDoNotTrigger()
    {
        var (zone, zoneProbe) = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        zone.GameObject.Layer = LayerMask.NameToLayer("Water");
        var (car, _) = Car(Vector3.Zero, 0f);
        car.GameObject.Layer = LayerMask.NameToLayer("Car");
        // The layers are given as numbers here and by name above. 4 and 8 must be the numbers of
        // the Water and Car layers for this call to silence the pair.
        DriftGarage.Platform.Physics.Physics.IgnoreLayerCollision(4, 8);
        _runner.Advance(0.2f);
        Assert.Empty(zoneProbe.Events);

        DriftGarage.Platform.Physics.Physics.IgnoreLayerCollision(4, 8, false);
        // The pair rule is set right after the layer rule is lifted, with no step between. The two
        // already overlap, so a step in that gap would raise the enter event too early.
        DriftGarage.Platform.Physics.Physics.IgnoreCollision(zone, car.GetComponent<Collider>()!);
        _runner.Advance(0.2f);
        Assert.Empty(zoneProbe.Events);

        DriftGarage.Platform.Physics.Physics.IgnoreCollision(zone, car.GetComponent<Collider>()!, false);
        _runner.Step();
        // Lifting the last rule makes the existing overlap count as new. One step gives the enter
        // alone, with no stay in the same step.
        Assert.Equal(["TriggerEnter:Car"], zoneProbe.Events);
    }

    [Fact]
    public void MeshTriggerAndChildTriggersReportToTheirObjectAndTheBody()
    {
        var mesh = new DriftGarage.Platform.Rendering.Mesh("ramp");
        // A flat 10 × 10 square at Y = 0 made of two triangles. It has no thickness, so bodies
        // meet a surface and not a volume.
        mesh.SetVertices([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        var ramp = new GameObject("Ramp");
        ramp.AddComponent<MeshCollider>(m =>
        {
            m.SharedMesh = mesh;
            m.IsTrigger = true;
        });
        var rampProbe = ramp.AddComponent<PhysicsProbe>();

        var (car, carProbe) = Car(new Vector3(0, 3, 0), 0f);
        var sensor = new GameObject("Sensor");
        // With worldPositionStays false the sensor takes its place relative to the car, at the
        // car's centre. Keeping its world position would leave it at the origin, already in the
        // ramp's plane.
        sensor.Transform.SetParent(car.Transform, worldPositionStays: false);
        sensor.AddComponent<SphereCollider>(s =>
        {
            s.Radius = 0.5f;
            s.IsTrigger = true;
        });
        var sensorProbe = sensor.AddComponent<PhysicsProbe>();
        // At 4 m/s the car goes from Y = 3 to Y = −1 in one second, so its box and the sensor both
        // pass right through the plane.
        car.Velocity = new Vector3(0, -4, 0);
        _runner.Advance(1f);

        // The car's box crosses the plane first (as Car), then its sensor does.
        Assert.Equal(1, rampProbe.Count("TriggerEnter", "Car"));
        Assert.Equal(1, rampProbe.Count("TriggerEnter", "Sensor"));
        Assert.Equal(1, sensorProbe.Count("TriggerEnter", "Ramp"));
        Assert.Equal(0, sensorProbe.Count("TriggerEnter", "Car")); // never its own body
        Assert.Equal(2, carProbe.Events.Count(e => e == "TriggerEnter:Ramp")); // its box, and its child's sensor
    }
}

/*
 * Drops a ball onto a paintable floor and checks which impact speeds leave paint. Drop builds the
 * whole scene in a new PaintWorld, runs it for 1.5 seconds and returns both the first impact
 * speed, noted by ImpactProbe, and the number of stamps on the floor's canvas. The test uses the
 * speed from a first drop as the threshold of the later ones, so it depends on the simulation
 * repeating exactly from one world to the next.
 */
using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

/// <summary>A ball with a collision painter dropped on a paintable floor, in a fresh world per drop.</summary>
public sealed class VelloPaintOnCollisionTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    [Fact]
    public void ACollisionPaintsOnlyFasterThanTheThreshold_NotAtExactlyIt()
    {
        // First drop: paint on any contact and note the impact speed the painter compares.
        var (speed, any) = Drop(threshold: -1f);
        Assert.True(speed > 1f, $"impact speed {speed}");
        Assert.True(any > 0);

        // The threshold equals the measured speed, so a comparison with "at least" would paint
        // here. It also needs later bounces to be no faster than the first impact.
        Assert.Equal(0, Drop(threshold: speed).Stamps);
        // One percent below the impact speed is enough to paint, so the zero stamps above come
        // from the comparison and not from a ball that missed.
        Assert.True(Drop(threshold: speed * 0.99f).Stamps > 0);
    }

    private static (float Speed, int Stamps) Drop(float threshold)
    {
        using var world = new PaintWorld();
        var texture = PaintWorld.Canvas("floor", White);
        // The edges run along z and then x, so their cross product points up, towards the falling
        // ball.
        var mesh = PaintMeshes.Quad(new Vector3(-2f, 0f, -2f), new Vector3(0f, 0f, 4f), new Vector3(4f, 0f, 0f), Vector2.Zero, Vector2.One);
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -1f, 6f);
        floor.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        floor.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material { MainTexture = texture });
        floor.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        floor.AddComponent<Vello_Paintable>(p => p.Textures = [new Vello_PaintableTexture()]);

        var ball = new GameObject("Ball");
        // The ball comes down 0.2 and 0.1 from the floor's centre, clear of both diagonals of the
        // square. Its underside starts 1.4 above the floor.
        ball.Transform.Position = new Vector3(0.2f, 0.5f, 6.1f);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        ball.AddComponent<Rigidbody>(b => b.Mass = 0.3f);
        var probe = ball.AddComponent<ImpactProbe>();
        ball.AddComponent<Vello_PaintOnCollision>(p =>
        {
            p.Threshold = threshold;
            p.Brush = PaintWorld.RedBrush();
        });
        // Counting has to begin before time advances. The count is read into the result before the
        // recorder is disposed at the end of the method.
        using var stamps = PaintWorld.CountStamps(texture);

        world.Runner.Advance(1.5f);
        return (probe.FirstImpactSpeed, stamps.Count);
    }

    /// <summary>Notes the relative speed of the first collision, as the collision painter reads it.</summary>
    private sealed class ImpactProbe : Behaviour
    {
        /// <summary>
        /// −1 means no collision yet; a vector length cannot be negative, so it cannot be mistaken
        /// for a real speed. A ball that misses returns −1 and fails the test's first assertion.
        /// </summary>
        public float FirstImpactSpeed = -1f;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Only the first contact is kept. A later bounce would otherwise overwrite the speed
            // with another one, and the test would use the wrong threshold.
            if (FirstImpactSpeed < 0f)
            {
                FirstImpactSpeed = collision.RelativeVelocity.Length();
            }
        }
    }

}

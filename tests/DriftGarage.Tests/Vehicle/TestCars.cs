/*
 * Assembles the car and the ground that the vehicle tests drive on. Build puts the body, collider,
 * wheels, controller and camera settings on a root object; Create calls it for a car placed in the
 * scene, and Template hands it to a prefab as its builder. Both ways therefore give the same car.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

/// <summary>A plain box car (1300 kg body, four wheels) and a flat ground for the vehicle tests.</summary>
internal static class TestCars
{
    public const float WheelBaseHalf = 1.35f;
    public const float TrackHalf = 0.8f;

    public static Prefab Template(string name = "TestCar") => new(name, Build);

    public static VehicleController Create(string name, Vector3 position, Quaternion? rotation = null)
    {
        var root = new GameObject(name);
        root.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        // Awakening waits until the whole car is built, so the controller does not start up before
        // its body and wheels exist.
        using (GameEngine.Current.DeferAwake())
        {
            Build(root);
        }

        return root.GetComponent<VehicleController>()!;
    }

    public static void Build(GameObject root)
    {
        root.Tag = "Player";
        root.AddComponent<Rigidbody>(b => b.Mass = 1300f);
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(1.8f, 0.6f, 4.2f);
            c.Center = new Vector3(0f, 0.1f, 0f);
        });
        // Left is negative x and front is positive z, giving a wheelbase of 2.7 and a track of
        // 1.6.
        foreach (var (name, x, z) in new[] { ("FL", -TrackHalf, WheelBaseHalf), ("FR", TrackHalf, WheelBaseHalf), ("RL", -TrackHalf, -WheelBaseHalf), ("RR", TrackHalf, -WheelBaseHalf) })
        {
            var wheel = new GameObject(name);
            wheel.Transform.SetParent(root.Transform, worldPositionStays: false);
            wheel.Transform.LocalPosition = new Vector3(x, -0.15f, z);
            wheel.AddComponent<VehicleWheel>();
        }

        root.AddComponent<VehicleController>();
        root.AddComponent<VehicleCameraConfig>(c =>
        {
            c.ThirdPersonDistance = 7f;
            c.ThirdPersonHeight = 2.4f;
        });
    }

    /// <summary>A 4 km square slab whose top is at y = 0.</summary>
    public static GameObject Ground()
    {
        var ground = new GameObject("Ground");
        // The box is 1 high and centred at -0.5, which puts its top at 0; its sides lie 2000 from
        // the origin.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(4000f, 1f, 4000f));
        return ground;
    }
}

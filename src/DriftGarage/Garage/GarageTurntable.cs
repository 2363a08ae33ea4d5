using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Garage;

/// <summary>
/// Turns the garage's turntable deck and, with it, the car holder standing on it; a car that
/// has just been switched in is first turned to face the camera the way the garage shows cars
/// and set down on the deck.
/// It is a garage object, so the holder stops turning the moment a map replaces the garage.
/// </summary>
internal sealed class GarageTurntable : Behaviour
{
    public float DegreesPerSecond = 9f;

    /// <summary>The car holder on the deck.</summary>
    public Transform? Holder;

    /// <summary>How a newly shown car stands: the start point's turn.</summary>
    public Quaternion CarFacing = Quaternion.Identity;

    /// <summary>While this object is active (the paint camera) the deck stands still, so strokes land where the player points.</summary>
    public GameObject? StillWhileActive;

    private Transform? _car;

    protected override void Update()
    {
        if (StillWhileActive != null && StillWhileActive.ActiveInHierarchy)
        {
            return;
        }

        var step = new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f);
        Transform.Rotate(step, relativeToSelf: false);
        if (Holder == null)
        {
            return;
        }

        var car = Holder.ChildCount > 0 ? Holder.GetChild(0) : null;
        if (car != null && car != _car)
        {
            _car = car;
            car.Rotation = CarFacing;
            SetOnDeck(car, Holder);
        }

        Holder.Rotate(step, relativeToSelf: false);
    }

    /// <summary>
    /// The spawner drops a new car from a metre up: here it would fall across the title and land
    /// skidding on the deck. It is set down instead with its wheels just touching the deck.
    /// </summary>
    private static void SetOnDeck(Transform car, Transform holder)
    {
        var controller = car.GameObject.GetComponent<VehicleController>();
        if (controller == null || controller.Wheels.Count == 0)
        {
            return;
        }

        // Each wheel at the travel its share of the car's weight presses its spring to.
        var body = car.GameObject.GetComponent<Rigidbody>();
        var share = body != null ? body.Mass * 9.81f / controller.Wheels.Count : 0f;
        var lift = 0f;
        foreach (var wheel in controller.Wheels)
        {
            var mount = car.InverseTransformPoint(wheel.Transform.Position);
            var sag = wheel.SuspensionSpring > 0f ? Math.Clamp(share / wheel.SuspensionSpring, 0f, wheel.SuspensionDistance) : 0f;
            lift = MathF.Max(lift, wheel.Radius + wheel.SuspensionDistance - sag - mount.Y);
        }

        car.Position = holder.Position + (Vector3.UnitY * lift);
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}

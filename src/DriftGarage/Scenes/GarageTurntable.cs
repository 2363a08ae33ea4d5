using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Scenes;

/// <summary>
/// Turns the garage's turntable deck and, with it, the car holder standing on it; a car that
/// has just been switched in is first turned to face the camera the way the garage shows cars.
/// It is a garage object, so the holder stops turning the moment a map replaces the garage.
/// </summary>
internal sealed class GarageTurntable : Behaviour
{
    public float DegreesPerSecond = 9f;

    /// <summary>The car holder on the deck.</summary>
    public Transform? Holder;

    /// <summary>How a newly shown car stands: the start point's turn.</summary>
    public Quaternion CarFacing = Quaternion.Identity;

    private Transform? _car;

    protected override void Update()
    {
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
        }

        Holder.Rotate(step, relativeToSelf: false);
    }
}

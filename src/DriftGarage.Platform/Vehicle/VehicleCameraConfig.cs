using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Vehicle;

/// <summary>Per-car framing for the follow camera: how far behind and how high the third-person view sits.</summary>
public sealed class VehicleCameraConfig : Behaviour
{
    /// <summary>Distance behind the car in metres (halved in the garage).</summary>
    public float ThirdPersonDistance = 6f;

    /// <summary>Height above the car in metres (halved in the garage).</summary>
    public float ThirdPersonHeight = 2f;

    /// <summary>Where the bonnet view sits, in the car's local space.</summary>
    public Vector3 HoodOffset = new(0f, 1.1f, 0.3f);
}
